/*
 * Checks how GameConfig turns JSON values into ints, strings, bools, floats, package lists and
 * localised texts. Most tests put a parsed object straight into the static store through Use,
 * while the Initialize tests go through UseConfig and so cover loading and its log lines too. The
 * main distinction is between an absent key, which gives the caller's default, and a present value
 * of an unsuitable kind, which gives zero, false or an exception. The last test reads the real
 * configuration file and looks for the keys it must have.
 */
using System.Text.Json.Nodes;
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class GameConfigTests : ShellWorld
{
    /// <summary>
    /// Replaces the whole store, so nothing from an earlier call in the same test remains. The text
    /// must be a JSON object; the cast fails for an array or a number.
    /// </summary>
    private static void Use(string json) => GameConfig.SetConfigForTests((JsonObject)JsonNode.Parse(json)!);

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. An empty string, a bool,
    /// an object or an array gives 0; the default of 99 shows that the fallback is not used for a
    /// key that exists.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("\"42\"", 42)]
    [InlineData("\"-3\"", -3)]
    [InlineData("\"\"", 0)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("2.6", 3)]
    [InlineData("1.0", 1)]
    [InlineData("true", 0)]
    [InlineData("{\"a\":1}", 0)]
    [InlineData("[1]", 0)]
    public void IntConversions(string value, int expected)
    {
        Use("{\"k\":" + value + "}");
        Assert.Equal(expected, GameConfig.GetIntValue("k", 99));
    }

    /// <summary>
    /// Text that is not a whole number and values beyond the int range throw rather than fall back.
    /// The quoted "1.5" is refused, although the bare number 2.5 above is rounded.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", typeof(FormatException))]
    [InlineData("\"1.5\"", typeof(FormatException))]
    [InlineData("3000000000", typeof(OverflowException))]
    [InlineData("\"3000000000\"", typeof(OverflowException))]
    [InlineData("1e12", typeof(OverflowException))]
    public void IntConversionFailuresReachTheCaller(string value, Type error)
    {
        Use("{\"k\":" + value + "}");
        var e = Assert.Throws(error, () => GameConfig.GetIntValue("k", 0));
        Assert.StartsWith("configuration value k is ", e.Message, StringComparison.Ordinal);
        // The message repeats the raw JSON, quotes included, so that a reader can tell
        // "3000000000" from 3000000000.
        Assert.Contains(value, e.Message, StringComparison.Ordinal);

        // The first package is valid and the second is not, so the message must count from zero
        // and name packages[1].
        Use("{\"packages\":[{\"package_name\":\"A\",\"package_type\":1},{\"package_name\":\"B\",\"package_type\":" + value + "}]}");
        e = Assert.Throws(error, () => GameConfig.LoadPackageConfig());
        Assert.StartsWith("configuration value packages[1].package_type is ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Bools come out as .NET writes them, with a capital letter, and not as in JSON.
    /// </summary>
    [Theory]
    [InlineData("\"text\"", "text")]
    [InlineData("12", "12")]
    [InlineData("1.25", "1.25")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("\"中文\"", "中文")]
    public void StringForms(string value, string expected)
    {
        Use("{\"k\":" + value + "}");
        Assert.Equal(expected, GameConfig.GetStringValue("k", "def"));
    }

    /// <summary>
    /// The default is the opposite of the expected result, so a value taken from it would fail. The
    /// string "true" and the number 1 both count as false.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("\"true\"", false)]
    [InlineData("1", false)]
    public void BoolOnlyForTheLiteralTrue(string value, bool expected)
    {
        Use("{\"k\":" + value + "}");
        Assert.Equal(expected, GameConfig.GetBoolValue("k", !expected));
    }

    /// <summary>
    /// Numbers in quotes are parsed, while a bool or an array gives 0 and not the default of 9.
    /// </summary>
    [Theory]
    [InlineData("\"1.5\"", 1.5f)]
    [InlineData("2", 2f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("true", 0f)]
    [InlineData("[1]", 0f)]
    public void FloatConversions(string value, float expected)
    {
        Use("{\"k\":" + value + "}");
        Assert.Equal(expected, GameConfig.GetFloatValue("k", 9f));
    }

    [Fact]
    public void AbsentKeysAndAnEmptyStoreYieldTheDefaults()
    {
        // The stored 0 must win over the default "1": a key with a zero value is present, not
        // missing.
        Use("{\"IsSDK\":0}");
        Assert.Equal("0", GameConfig.GetStringValue("IsSDK", "1"));
        Assert.Equal("d", GameConfig.GetStringValue("missing", "d"));
        Assert.Null(GameConfig.GetStringValue("missing", null));

        // A null store behaves like an empty one: each getter returns its default and the package
        // list is empty, not null.
        GameConfig.SetConfigForTests(null);
        Assert.Equal("0", GameConfig.GetStringValue("IsSDK", "0"));
        Assert.Equal(5, GameConfig.GetIntValue("IsWebPC", 5));
        Assert.True(GameConfig.GetBoolValue("x", true));
        Assert.Equal(1.5f, GameConfig.GetFloatValue("x", 1.5f));
        Assert.Empty(GameConfig.LoadPackageConfig());
    }

    /// <summary>
    /// IsWebPC is true only when the value converts to exactly 1, whether number or string; 2
    /// counts as false.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    public void InitializeReadsIsWebPCAndAnnounces(string isWebPc, bool expected)
    {
        UseConfig("{\"IsWebPC\":" + isWebPc + ",\"IsAutoUpdate\":1}");
        GameConfig.Initialize();
        Assert.Equal(expected, GameConfig.IsWebPC);
        var messages = Logs.Select(l => l.Text).ToList();
        // Compares the complete log, so one more message during Initialize would fail the test.
        Assert.Equal(new[]
        {
            "Init GameConfig start!",
            "-----------GameConfig,IsWebPC:" + (expected ? "True" : "False") + ",IsAutoUpdate:1",
            "Init GameConfig end!",
        }, messages);
    }

    [Fact]
    public void ABrokenConfigurationIsLoggedAndLeavesTheStoreEmpty()
    {
        // The parse error is logged inside Initialize and not passed on. The getters then serve
        // their defaults, so start-up can go on.
        UseConfig("{ not json");
        GameConfig.Initialize();
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.StartsWith("---------load GameConfig error: ", StringComparison.Ordinal));
        Assert.Equal("fallback", GameConfig.GetStringValue("CodeRootPrefab", "fallback"));
        Assert.False(GameConfig.IsWebPC);
    }

    /// <summary>
    /// The type may be a number or a number in quotes, as "2" is here, and the packages keep the
    /// order of the file.
    /// </summary>
    [Fact]
    public void PackageList()
    {
        Use("{\"packages\":[{\"package_name\":\"DefaultPackage\",\"package_type\":0},{\"package_name\":\"CodePackage\",\"package_type\":\"2\"}]}");
        var list = GameConfig.LoadPackageConfig();
        Assert.Equal(new[] { ("DefaultPackage", 0), ("CodePackage", 2) }, list.Select(p => (p.name, p.pkgType)));

        Use("{\"packages\":[]}");
        Assert.Empty(GameConfig.LoadPackageConfig());
    }

    /// <summary>
    /// The language code is appended to the given prefix, so "Retry_" looks up "Retry_cn". Without
    /// such a key the result is null, which callers must expect.
    /// </summary>
    [Fact]
    public void LocalisedTextsUseTheLanguageCode()
    {
        Use("{\"Retry_cn\":\"重试\"}");
        Assert.Equal("重试", GameConfig.GetLangText("Retry_"));
        Assert.Null(GameConfig.GetLangText("Cancel_"));
    }

    [Fact]
    public void TheShippedConfigurationHasEveryKey()
    {
        // The test runs in its build output folder, normally bin, configuration and framework
        // below the project, so five steps up lead to the folder that holds both tests and game.
        var shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "game", "content", "Builtin", "Config.json");
        var doc = (JsonObject)JsonNode.Parse(File.ReadAllText(shipped))!;
        string[] keys =
        {
            "IsWebPC", "IsAutoUpdate", "CodeRootPrefab", "IsSDK", "Spid", "VersionPath", "PackageName", "PackageVersion",
            "DefaultAesKey", "LogEventUrl", "CdnPackageNames", "Resource", "BuildinTag", "packages", "UpdateTipsSizeStr",
        };
        string[] localised =
        {
            "InitializePackage_", "UpdatePackageVersion_", "UpdatePackageManifest_", "CreatePackageDownloader_",
            "DownloadPackageFiles_", "ClearPackageCache_", "ResInitializeFailed_", "UpdateTipsText_", "UpdateTipsTitle_",
            "Retry_", "Cancel_", "UpdateTips_title_", "UpdateTips_BtnOk_", "UpdateTips_BtnCancel_", "CleanCache_title_",
            "CleanCache_text_", "CleanCache_BtnOk_", "CleanCache_BtnCancel_",
        };
        // Each localised prefix is checked with "cn" added, and each package listed in the file
        // needs its own BuildVersion_ key: a package named CodePackage requires
        // BuildVersion_CodePackage. Gathering the missing names first lets a failure show all of
        // them at once.
        var missing = keys.Concat(localised.Select(k => k + "cn"))
            .Concat(((JsonArray)doc["packages"]!).Select(p => "BuildVersion_" + p!["package_name"]))
            .Where(k => !doc.ContainsKey(k)).ToList();
        Assert.Empty(missing);
    }
}
