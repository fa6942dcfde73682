/*
 * Checks that JSON tables are validated against the row types declared in a game assembly, using
 * this test assembly as that game. The two attributed types below are found by the check, so every
 * test here must supply a file for both or expect a complaint. Each test writes its tables into
 * its own temporary content folder, then runs the check directly or through a publish, which must
 * stop on the same errors.
 */
using Engine.Json;

namespace PackBuilder.Tests;

/// <summary>
/// Gold has a default, so a row may leave it out; Title has none, so a row without it is an error.
/// With no package named, the table is looked for in ConfigPackage.
/// </summary>
[GameTable("quests")]
public sealed record CheckedQuest(int Id, string Title, int Gold = 0);

/// <summary>
/// IsRecord makes the file one JSON object instead of an array of rows.
/// </summary>
[GameTable("rules", Package = "RulesPackage", IsRecord = true)]
public sealed class CheckedRules
{
    public int Seats { get; init; }
}

public sealed class TableCheckTests : IDisposable
{
    private readonly TempFolder _content = new();

    private void Write(string path, string text)
    {
        // Writing a path again replaces the file, which lets a test spoil a table that has just
        // passed.
        var full = Path.Combine(_content.Path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    // The check loads this test assembly as it loads the game's, and finds the two types above in it.
    private IReadOnlyList<string> Check() => TableCheck.Check(new[] { typeof(CheckedQuest).Assembly.Location }, _content.Path, Array.Empty<string>());

    [Fact]
    public void TablesThatFitTheirRowTypesPassAndEachMisfitOrMissingFileIsNamed()
    {
        Write("ConfigPackage/Assets/Config/quests.json", """[ { "id": 1, "title": "出征" }, { "id": 2, "title": "巡逻", "gold": 5 } ]""");
        Write("RulesPackage/Assets/Config/rules.json", """{ "seats": 3 }""");
        Assert.Empty(Check());

        Write("ConfigPackage/Assets/Config/quests.json", """[ { "id": 1, "title": "出征" }, { "id": 2, "title": "巡逻", "gold": "five" } ]""");
        File.Delete(Path.Combine(_content.Path, "RulesPackage/Assets/Config/rules.json"));
        // Rows count from 1, so the bad second entry is "row 2". Sorting makes the comparison
        // independent of the order in which the check reports.
        Assert.Equal(new[]
        {
            "ConfigPackage:Assets/Config/quests.json, row 2, member \"gold\": expected a whole number, found \"five\"",
            "RulesPackage:Assets/Config/rules.json: missing (named by PackBuilder.Tests.CheckedRules)",
        }, Check().Order());
    }

    [Fact]
    public void TheCheckedAssembliesAreUnloadedAfterTheCheck()
    {
        // A development run checks the tables at every publish: what the check loaded must go again, the reader's
        // knowledge of the row types included.
        Write("ConfigPackage/Assets/Config/quests.json", """[ { "id": 1, "title": "出征" } ]""");
        Write("RulesPackage/Assets/Config/rules.json", """{ "seats": 3 }""");
        var loaded = new List<WeakReference>();
        // The load event is process-wide and its handler runs on the loading thread, so the thread
        // id keeps out assemblies loaded by tests running alongside.
        var thread = Environment.CurrentManagedThreadId;
        void OnLoad(object? _, AssemblyLoadEventArgs e)
        {
            // A strong reference here would itself keep the assembly alive and make the test fail.
            if (Environment.CurrentManagedThreadId == thread) loaded.Add(new WeakReference(e.LoadedAssembly));
        }
        AppDomain.CurrentDomain.AssemblyLoad += OnLoad;
        try
        {
            Assert.Empty(Check());
        }
        finally
        {
            AppDomain.CurrentDomain.AssemblyLoad -= OnLoad;
        }
        // With nothing recorded, the final assertion would pass without proving anything.
        Assert.NotEmpty(loaded);
        // Unloading finishes only once the collector finds no references left, which can take
        // several rounds; the loop stops early when all are gone and gives up after 20.
        for (var i = 0; i < 20 && loaded.Any(w => w.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.DoesNotContain(loaded, w => w.IsAlive);
    }

    [Fact]
    public void PublishStopsOnATableTheGameWouldRefuse()
    {
        Write("ConfigPackage/Assets/Config/quests.json", """[ { "id": 1 } ]""");
        Write("RulesPackage/Assets/Config/rules.json", """{ "seats": 3 }""");
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        using var app = new TempFolder();
        var e = Assert.Throws<InvalidOperationException>(() => Publisher.Publish(new PublishOptions
        {
            ContentRoot = _content.Path,
            HotUpdateDlls = new[] { typeof(CheckedQuest).Assembly.Location },
            AppDirectory = app.Path,
            OutputRoot = app.Sub("PackageFiles"),
            SigningKey = key,
        }));
        Assert.Contains("ConfigPackage:Assets/Config/quests.json, row 1, member \"title\": missing", e.Message);
        // The refusal must come before any output for the platform is written.
        Assert.False(Directory.Exists(app.Sub("PackageFiles", "StandaloneWindows64")));
    }

    public void Dispose() => _content.Dispose();
}
