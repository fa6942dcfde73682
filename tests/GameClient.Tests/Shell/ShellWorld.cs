using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;

namespace GameClient.Tests.Shell;

/// <summary>
/// A fresh engine and core on a manual clock, with the persistent data directory in a temporary folder, local time in
/// UTC and every main-thread log message captured.
/// </summary>
public abstract class ShellWorld : IDisposable
{
    private readonly TimeZoneInfo _zone = Time.TimeZone;
    private readonly TextWriter? _console = Log.Console;

    protected ShellWorld()
    {
        BuiltinResources.Overrides.Clear();
        DataDir = Path.Combine(Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Time.TimeZone = TimeZoneInfo.Utc;
        Log.Console = null;
        Host = new HeadlessHost();
        Log.MessageReceived += (m, _, t) => Logs.Add((t, m));
    }

    protected string DataDir { get; }

    protected HeadlessHost Host { get; }

    protected List<(LogType Type, string Message)> Logs { get; } = new();

    protected bool Logged(LogType type, string message) => Logs.Contains((type, message));

    /// <summary>Points the built-in "Config" at a file holding this JSON.</summary>
    protected void UseConfig(string json)
    {
        var file = Path.Combine(DataDir, "test-config.json");
        File.WriteAllText(file, json);
        BuiltinResources.Overrides["Config"] = file;
    }

    public virtual void Dispose()
    {
        Host.Shutdown();
        ProcessState.ResetAll();
        BuiltinResources.Overrides.Clear();
        Log.ClearHooks();
        Log.Console = _console;
        Time.TimeZone = _zone;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
