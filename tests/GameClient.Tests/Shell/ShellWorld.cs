using Engine.Content;
using Engine.Logging;
using Engine.Timing;
using TestSupport;

namespace GameClient.Tests.Shell;

/// <summary>A fresh engine and core on a manual clock, with local time in UTC and no phone bridge handlers.</summary>
public abstract class ShellWorld : TestWorld
{
    private readonly TimeZoneInfo _zone = Time.TimeZone;

    protected ShellWorld() : base("shell-tests-")
    {
        BuiltinResources.Overrides.Clear();
        Time.TimeZone = TimeZoneInfo.Utc;
    }

    protected bool Logged(LogType type, string message) => Logs.Contains((type, message));

    /// <summary>Points the built-in "Config" at a file holding this JSON.</summary>
    protected void UseConfig(string json)
    {
        var file = Path.Combine(DataDir, "test-config.json");
        File.WriteAllText(file, json);
        BuiltinResources.Overrides["Config"] = file;
    }

    public override void Dispose()
    {
        BuiltinResources.Overrides.Clear();
        Time.TimeZone = _zone;
        base.Dispose();
    }
}
