using GameCommon;

namespace GameClient.Dev;

/// <summary>
/// Starts a development run: the game code loads into collectible contexts, the builder watches the repository's
/// game folders and publishes into the folder the embedded backend serves, and the driver reloads the running game.
/// Call after the host is created (a new host forgets process state) and before the first scene loads.
/// </summary>
public sealed class DevRun : IDisposable
{
    private readonly DevLoop _loop;

    private DevRun(DevLoop loop) => _loop = loop;

    /// <summary>The driver in the frame loop (set by <see cref="InstallDriver"/>).</summary>
    public DevDriver? Driver { get; private set; }

    public DevLoop Loop => _loop;

    /// <summary>The folder holding GameClient.slnx, from <paramref name="start"/> up; null when there is none.</summary>
    public static string? FindRepository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>Turns on the development run for the repository at <paramref name="repository"/>; the compiler warms up
    /// on a worker meanwhile.</summary>
    public static DevRun Start(string repository, string servedRoot, string workDirectory, TextWriter output)
    {
        HotReload.EnableDevelopmentRun();
        var key = PackBuilder.Cli.LoadKey(null, output,
            Path.Combine(repository, Engine.Assets.Build.SigningKeys.DevKeyFolder, Engine.Assets.Build.SigningKeys.PrivateKeyFile));
        var loop = new DevLoop(new DevLoopOptions
        {
            ContentRoot = Path.Combine(repository, "game", "content", "packages"),
            GameRoot = Path.Combine(repository, "game"),
            AppDirectory = AppContext.BaseDirectory,
            ServedRoot = servedRoot,
            WorkDirectory = workDirectory,
            SigningKey = key,
            Output = output,
        });
        Engine.Threading.Background.Run(() => Task.Run(loop.Start), "the development run's compiler warm-up");
        return new DevRun(loop);
    }

    /// <summary>Adds the driver to the loaded scene.</summary>
    public void InstallDriver() => Driver = DevDriver.Install(_loop);

    public void Dispose() => _loop.Dispose();
}
