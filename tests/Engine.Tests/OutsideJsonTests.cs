using Engine.Content;
using Engine.Scene;
using Engine.Storage;
using TestSupport;

namespace Engine.Tests;

/// <summary>
/// Every reader of outside JSON in the engine, given the damaged forms of a good text: a repeated key reads as the good
/// text, every other fault gives one error line and no exception.
/// </summary>
public class OutsideJsonTests : TestWorld
{
    public OutsideJsonTests() : base("engine-json-")
    {
    }

    private sealed record EntryPoint(string Good, string Key, string WrongValue, string? WrongTypeLine, Func<OutsideJsonTests, string, string> Read);

    // Each reader returns a short account of what it read, compared between the good text and its repeated-key form.
    private static readonly Dictionary<string, EntryPoint> EntryPoints = new()
    {
        ["scene"] = new("""{"name":"s","objects":[{"name":"A"},{"name":"B"}]}""", "objects", "5", "scene s has no \"objects\" array",
            (_, text) => string.Join(",", SceneBuilder.LoadScene(text, "s").Select(o => o.Name))),
        ["template"] = new("""{"name":"Hero","active":false,"position":[1,2]}""", "active", "\"yes\"",
            "Hero: \"active\" must be true or false, not the text \"yes\"",
            (t, text) =>
            {
                File.WriteAllText(Path.Combine(t.Dir, "Hero.json"), text);
                BuiltinResources.Overrides["Hero"] = Path.Combine(t.Dir, "Hero.json");
                var hero = BuiltinResources.LoadTemplate("Hero")?.Instantiate();
                return hero == null ? "none" : $"{hero.Name} {hero.ActiveSelf} {hero.Position}";
            }),
        // A preference of another type reads the caller's default, as preferences do; the damaged file is said once.
        ["preferences"] = new("""{"level":3,"name":"a"}""", "level", "\"three\"", null,
            (_, text) =>
            {
                File.WriteAllText(Prefs.FilePath, text);
                Prefs.Unload();
                return $"{Prefs.GetInt("level", -1)} {Prefs.GetString("name")}";
            }),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var entry in EntryPoints.Keys)
            foreach (var fault in DamagedJson.Faults) data.Add(entry, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedTextGivesOneLineAndNoException(string entryPoint, string fault)
    {
        var e = EntryPoints[entryPoint];
        var good = e.Read(this, e.Good);
        Assert.Empty(Logs.Errors);

        var read = e.Read(this, DamagedJson.Make(fault, e.Good, e.Key, e.WrongValue));

        var lines = Logs.Errors.ToList();
        if (fault == DamagedJson.RepeatedKey)
        {
            Assert.Equal(good, read);
            Assert.Empty(lines);
        }
        else if (fault == DamagedJson.WrongType && e.WrongTypeLine == null) Assert.Empty(lines);
        else if (fault == DamagedJson.WrongType) Assert.Equal(e.WrongTypeLine, Assert.Single(lines));
        else Assert.Single(lines);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
    }

    public override void Dispose()
    {
        BuiltinResources.Overrides.Remove("Hero");
        base.Dispose();
    }
}
