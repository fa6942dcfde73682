using TestSupport;

namespace Engine.UI.Tests;

/// <summary>A UI package given the damaged forms of a good text: the repeated key reads as the good text, every other
/// fault gives one error line, no package and no exception.</summary>
public class OutsideJsonTests
{
    private const string Good = """{"name":"P","components":{"Main":{"width":10,"children":[{"type":"text","name":"t","text":"hi"}]}}}""";

    public static TheoryData<string> Faults() => new(DamagedJson.Faults);

    [Theory]
    [MemberData(nameof(Faults))]
    public void ADamagedPackageGivesOneLineAndNoException(string fault)
    {
        using var world = Fixture.Start();
        var logs = world.Logs;

        var package = UIPackages.AddPackageJson(DamagedJson.Make(fault, Good, "name", "5"), "UI/P");

        if (fault == DamagedJson.RepeatedKey)
        {
            Assert.Equal("hi", UIPackages.CreateObject("P", "Main")!.GetChild<UIText>("t")!.Text);
            Assert.Empty(logs.Errors);
            return;
        }
        Assert.Null(package);
        var line = Assert.Single(logs.Errors);
        if (fault == DamagedJson.WrongType) Assert.Equal("UI package \"UI/P\": \"name\" must be a non-empty text, not the number 5", line);
        else Assert.StartsWith("UI package \"UI/P\" is ", line, StringComparison.Ordinal);
    }
}
