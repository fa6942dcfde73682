/*
 * Writes damaged configuration files and input scripts to a temporary folder and calls the desktop
 * application's readers directly, without starting a process. ConfigFileCheck returns its
 * complaint as text, or null when the file is acceptable, whereas ScriptedInput throws a
 * FormatException that carries it. Both messages begin with the kind of file and its path, so the
 * cases list only what follows.
 */
using GameClient.Desktop;
using TestSupport;

namespace EndToEnd.Tests.Shell;

/// <summary>The application's readers of outside JSON given damaged texts: a repeated key keeps its last value, any
/// other fault is one line and no exception.</summary>
public sealed class OutsideJsonTests : IDisposable
{
    private readonly TempFolder _temp = new("e2e-json-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A valid configuration that the cases damage at one key. The package type test replaces part
    /// of this text literally, so its spacing matters.
    /// </summary>
    private const string GoodConfig = """{"DefaultAesKey":"k","CodeRootPrefab":"CodeRoot","packages":[{"package_name":"P","package_type":0}],"IsAutoUpdate":1}""";

    /// <summary>
    /// The columns are the fault, the value put in for the key, and the message after the file
    /// path; null means the file is accepted. Messages are compared by their start, so the syntax
    /// error row can stop before the byte position.
    /// </summary>
    public static TheoryData<string, string, string?> ConfigCases => new()
    {
        { DamagedJson.RepeatedKey, "\"yes\"", null },
        { DamagedJson.WrongType, "\"yes\"", ": \"IsAutoUpdate\" must be an integer (a whole number or its decimal text, within 32 bits), not the text \"yes\"" },
        { DamagedJson.WrongType, "1e20", ": \"IsAutoUpdate\" must be an integer (a whole number or its decimal text, within 32 bits), not the number 1e20" },
        { DamagedJson.WrongType, "true", null }, // a boolean reads 0, as the configuration reads it
        { DamagedJson.Truncated, "0", " is not valid JSON (line 1, byte " },
        { DamagedJson.Empty, "0", " is empty" },
    };

    [Theory]
    [MemberData(nameof(ConfigCases))]
    public void TheStartUpCheckSaysADamagedConfigurationInOneLine(string fault, string wrongValue, string? problem)
    {
        var file = Path.Combine(_temp.Path, "config.json");
        File.WriteAllText(file, DamagedJson.Make(fault, GoodConfig, "IsAutoUpdate", wrongValue));

        var said = ConfigFileCheck.Problem(file, embeddedBackend: true);

        if (problem == null) Assert.Null(said);
        else Assert.StartsWith($"configuration file {file}{problem}", said, StringComparison.Ordinal);
        // The prefix comparison above leaves the end of the message open, so this covers the whole
        // of it; null counts as empty text.
        Assert.DoesNotContain('\n', said ?? "");
    }

    [Fact]
    public void APackageTypeOfTheWrongTypeIsNamedByItsPlace()
    {
        var file = Path.Combine(_temp.Path, "config.json");
        File.WriteAllText(file, GoodConfig.Replace("\"package_type\":0", "\"package_type\":\"main\"", StringComparison.Ordinal));
        Assert.EndsWith(": \"packages[0].package_type\" must be an integer (a whole number or its decimal text, within 32 bits), not the text \"main\"",
            ConfigFileCheck.Problem(file, embeddedBackend: true), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""[{"wait":"x","wait":2}]""", null)]
    [InlineData("""[{"wait":1},3]""", ": every step must be an object, not the number 3")]
    [InlineData("""{"wait":1}""", " must hold a JSON array, not an object")]
    [InlineData("""[{"wait":""", " is not valid JSON (line 1, byte ")]
    [InlineData("", " is empty")]
    public void AnInputScriptIsAListOfStepsOrOneLine(string text, string? problem)
    {
        var file = Path.Combine(_temp.Path, "script.json");
        File.WriteAllText(file, text);
        if (problem == null)
        {
            // The one step holds "wait" twice, first "x" and then 2, so reading 2 shows that the
            // later value won.
            Assert.Equal(2, ScriptedInput.ReadSteps(file).Single()["wait"]!.GetValue<int>());
            return;
        }
        var message = Assert.Throws<FormatException>(() => ScriptedInput.ReadSteps(file)).Message;
        Assert.StartsWith($"input script {file}{problem}", message, StringComparison.Ordinal);
    }
}
