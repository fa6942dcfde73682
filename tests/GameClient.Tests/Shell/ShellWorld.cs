using Engine.Content;
using Engine.Logging;
using Engine.Timing;
using TestSupport;

namespace GameClient.Tests.Shell;

/// <summary>A test world with local time in UTC and no phone bridge handlers.</summary>
public abstract class ShellWorld : TestWorld
{
    protected ShellWorld() : base("shell-tests-")
    {
        BuiltinResources.Overrides.Clear();
        With(new UtcClock());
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
        base.Dispose();
        BuiltinResources.Overrides.Clear();
    }

    private sealed class UtcClock : IWorldExtra
    {
        public void Apply(TestWorld world) => Time.TimeZone = TimeZoneInfo.Utc;

        public void Dispose()
        {
        }
    }
}
