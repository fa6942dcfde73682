using Engine.Phone.Publisher;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Shell;

/// <summary>
/// Every reader of outside JSON in the core (and the desktop publisher's scenario), given the damaged forms of a good
/// text: a repeated key reads as the good text; any other fault gives at most one line (logged, or the message of the
/// refusal the reader documents) and no other exception.
/// </summary>
public sealed class OutsideJsonTests : ShellWorld
{
    private const string BootScene = """{ "objects": [ { "name": "Boot", "components": [ { "type": "GameCommon.Boot" } ] } ] }""";

    /// <param name="Refusal">The exception the reader documents for a text it refuses; any other one is a fault.</param>
    private sealed record EntryPoint(string Good, string Key, string WrongValue, Type? Refusal, Func<OutsideJsonTests, string, string> Read);

    private static readonly Dictionary<string, EntryPoint> EntryPoints = new()
    {
        // The configuration as the boot reads it when it wakes.
        ["configuration"] = new("""{"IsAutoUpdate":1,"Spid":"1001"}""", "IsAutoUpdate", "\"yes\"", null, (t, text) =>
        {
            t.UseConfig(text);
            t.Host.LoadSceneJson(BootScene);
            return StartUpOutcome.Failure ?? $"{GameConfig.GetIntValue("IsAutoUpdate", -1)} {GameConfig.GetStringValue("Spid", "")}";
        }),
        // The key-value cache file: a value of another kind is no integer, and the caller's default is read.
        ["key-value file"] = new("""{"lang":"cn","n":"12"}""", "n", "{\"x\":1}", null, (_, text) =>
        {
            CacheUtils.SetReadAction(_ => text);
            CacheUtils.SetWriteAction((_, _) => { });
            return $"{CacheUtils.ReadKeyValue("lang")} {CacheUtils.GetInt("n", -1)}";
        }),
        ["sprite atlas"] = new("""{"version":1,"sprites":[{"name":"a","x":4,"y":4,"width":8,"height":8,"pivotX":0.5,"pivotY":0.5}]}""",
            "sprites", "\"all\"", typeof(InvalidDataException), (t, text) =>
            {
                var path = Path.Combine(t.Dir, "atlas");
                File.WriteAllBytes(path + ".png", new Engine.Graphics.Texture2D(64, 64).EncodeToPNG());
                File.WriteAllText(path + ".json", text);
                var atlas = new DynamicSpriteAtlas(64);
                atlas.LoadAtlas(path);
                return atlas.TryGetSpriteRect("a", out var r) ? r.ToString() : "no a";
            }),
        ["publisher scenario"] = new("""{"delaySeconds":0.5,"account":{"openId":"p1"}}""", "delaySeconds", "\"soon\"", typeof(FormatException),
            (_, text) => PublisherScenario.Parse(text) is var s ? $"{s.DelaySeconds} {s.Account.OpenId}" : ""),
    };

    // (entry point, fault, the start of the one line it gives; null for none)
    public static TheoryData<string, string, string?> Cases => new()
    {
        { "configuration", DamagedJson.RepeatedKey, null },
        { "configuration", DamagedJson.WrongType, "configuration value IsAutoUpdate is not an integer: \"yes\"" },
        { "configuration", DamagedJson.Truncated, "---------load GameConfig error: " },
        { "configuration", DamagedJson.Empty, "---------load GameConfig error: " },
        { "key-value file", DamagedJson.RepeatedKey, null },
        { "key-value file", DamagedJson.WrongType, null },
        { "key-value file", DamagedJson.Truncated, "" },
        { "key-value file", DamagedJson.Empty, null }, // an empty file is an empty store
        { "sprite atlas", DamagedJson.RepeatedKey, null },
        { "sprite atlas", DamagedJson.WrongType, $"\"ATLAS.json\": \"sprites\" is not an array" },
        { "sprite atlas", DamagedJson.Truncated, "\"ATLAS.json\" is not valid JSON (line 1, byte " },
        { "sprite atlas", DamagedJson.Empty, "\"ATLAS.json\" is empty" },
        { "publisher scenario", DamagedJson.RepeatedKey, null },
        { "publisher scenario", DamagedJson.WrongType, "publisher scenario: \"delaySeconds\" must be a number, not the text \"soon\"" },
        { "publisher scenario", DamagedJson.Truncated, "publisher scenario is not valid JSON (line 1, byte " },
        { "publisher scenario", DamagedJson.Empty, null }, // no scenario: every request succeeds
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedTextGivesAtMostOneLineAndNoOtherException(string entryPoint, string fault, string? line)
    {
        var e = EntryPoints[entryPoint];
        var good = e.Read(this, e.Good);
        Assert.Empty(Logs.Errors);
        NewWorld();

        var lines = new List<string>();
        string? read = null;
        try
        {
            read = e.Read(this, DamagedJson.Make(fault, e.Good, e.Key, e.WrongValue));
        }
        catch (Exception ex) when (e.Refusal?.IsInstanceOfType(ex) == true)
        {
            lines.Add(ex.Message);
        }
        lines.AddRange(Logs.Errors);

        if (fault == DamagedJson.RepeatedKey) Assert.Equal(good, read);
        if (line == null)
        {
            Assert.Empty(lines);
            return;
        }
        var only = Assert.Single(lines);
        Assert.StartsWith(line.Replace("ATLAS", Path.Combine(Dir, "atlas"), StringComparison.Ordinal), only, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', only);
    }
}
