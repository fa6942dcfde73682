using DevBackend.Hosting;
using Engine.Content;
using Engine.Timing;
using Engine.UI;
using GameClient.Desktop;
using GameClient.Dev;
using GameCommon;
using PackBuilder;
using TestSupport;

namespace EndToEnd.Tests.Dev;

/// <summary>
/// A development run in one process: copies of the game's content and code folders that the test edits, the packages
/// published from them into a served folder, the embedded backend serving it, the game booted headless in host mode
/// through the normal start-up, and the builder and driver of the development run watching the copies.
/// </summary>
public sealed class DevWorld : TestWorld
{
    private readonly BackendHost _backend;

    // The backend checks request timestamps against its own clock, so the manual clock starts at the real date.
    /// <param name="developmentRun">False boots the same packages as a player's run does, without the development run.</param>
    /// <param name="clock">The host's clock: by default a manual one at the real date (the backend checks request
    /// timestamps against its own clock); a real clock runs paced frames as the window does (the benchmark).</param>
    public DevWorld(bool developmentRun = true, Func<IClock>? clock = null) : base("e2e-dev-", clock ?? (() => new ManualClock(DateTime.UtcNow)))
    {
        Said = TextWriter.Synchronized(_said);
        Content = Path.Combine(Dir, "content");
        Game = Path.Combine(Dir, "game");
        CopyTree(Repo.PathOf("game", "content", "packages"), Content);
        foreach (var project in new[] { "GameCore", "GamePlay" }) CopyTree(Repo.PathOf("game", project), Path.Combine(Game, project));
        var served = Path.Combine(Dir, "served");
        // The repository's development key: the application's built-in public key is the one it made.
        var key = Cli.LoadKey(null, TextWriter.Null, Repo.PathOf(".keys", "package-signing.pem"));
        Publisher.Publish(new PublishOptions
        {
            ContentRoot = Content,
            HotUpdateDlls = new[] { "GameCore", "GamePlay" }.Select(p => Repo.PathOf("game", p, "bin", Configuration, "net10.0", p + ".dll")).ToList(),
            AppDirectory = AppContext.BaseDirectory,
            OutputRoot = served,
            SigningKey = key,
        });
        EmbeddedBackend.PackageRoot = served;
        _backend = EmbeddedBackend.StartAsync(DataDir, TextWriter.Null).GetAwaiter().GetResult();
        if (developmentRun) HotReload.EnableDevelopmentRun();
        PublisherStandIn.InstallWhenConfigured(null);
        Host.LoadScene(GameClient.Desktop.Program.FirstScene);
        if (!developmentRun)
        {
            Await(() => Text("Title/title") != null, "the title screen");
            return;
        }
        _loop = new DevLoop(new DevLoopOptions
        {
            ContentRoot = Content,
            GameRoot = Game,
            AppDirectory = AppContext.BaseDirectory,
            ServedRoot = served,
            WorkDirectory = Path.Combine(Dir, "work"),
            SigningKey = key,
            Output = Said,
        });
        _loop.Built += Builds.Enqueue;
        _loop.Start();
        _driver = DevDriver.Install(_loop);
        Await(() => Text("Title/title") != null, "the title screen");
    }

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    /// <summary>The copy of game/content/packages.</summary>
    public string Content { get; }

    /// <summary>The copy of game/ with the code projects.</summary>
    public string Game { get; }

    private readonly DevLoop? _loop;
    private readonly DevDriver? _driver;

    /// <summary>What the builder said (its console lines).</summary>
    public TextWriter Said { get; }

    private readonly StringWriter _said = new();

    public DevDriver Driver => _driver ?? throw new InvalidOperationException("not a development run");

    /// <summary>Every batch the builder finished, in order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<DevBuild> Builds { get; } = new();

    /// <summary>The text of a visible element (a path as the input script takes it), or null.</summary>
    public static string? Text(string path) => (ScriptedInput.Find(path) as UIText)?.Text;

    /// <summary>Replaces <paramref name="from"/> with <paramref name="to"/> in a file of the copies and saves it.</summary>
    public static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>Clicks the centre of a visible element through the stage's pointer input.</summary>
    public void Click(string path)
    {
        var e = ScriptedInput.Find(path) ?? throw new InvalidOperationException(path + " is not shown");
        var r = e.GlobalRect;
        UIStage.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.RunFrames(1, 1.0 / 30);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, with the real pauses the file watcher, the builder
    /// and the loopback server need; the builder's compile may take a few seconds on a loaded machine.</summary>
    public void Await(Func<bool> condition, string what)
    {
        Engine.Logging.Log.BindMainThread();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what + "; the builder said:\n" + _said + "\nlog:\n" + string.Join("\n", Logs.Snapshot().TakeLast(30).Select(l => l.Text)));
            if (Host.Clock is ManualClock)
            {
                Host.RunFrames(1, 1.0 / 30);
                Thread.Sleep(2);
            }
            else
            {
                // Paced frames at the target frame rate, ending right after the frame that meets the condition.
                Host.Run(keepGoing: () => !condition() && DateTime.UtcNow <= deadline);
            }
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar)[0] is "bin" or "obj") continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
    }

    public override void Dispose()
    {
        _loop?.Dispose();
        BuiltinResources.Overrides.Remove("Config");
        EmbeddedBackend.PackageRoot = null;
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
