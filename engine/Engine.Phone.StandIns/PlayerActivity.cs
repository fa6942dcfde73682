using Engine.Phone.Bridge;

namespace Engine.Phone.StandIns;

/// <summary>
/// The player class and its current activity. Services of the phone side (the publisher SDK, native tools) add
/// their methods to <see cref="Activity"/>; <see cref="Install"/> registers the class with the bridge.
/// </summary>
public static class PlayerActivity
{
    static PlayerActivity() => Engine.Hosting.ProcessState.Register(static () => Activity = new JavaObjectTable("android.app.Activity"));

    public static JavaObjectTable Activity { get; private set; } = new("android.app.Activity");

    /// <summary>
    /// The activity of the registered player class, installing the class first when the bridge has none (a new host
    /// forgets the bridge's classes). The stand-ins add their methods through this, so they share one activity in
    /// whatever order they are installed.
    /// </summary>
    public static JavaObjectTable EnsureInstalled() => JavaBridge.IsRegistered(JavaBridge.PlayerClassName) ? Activity : Install();

    /// <summary>Registers a fresh player class with an empty activity and returns the activity.</summary>
    public static JavaObjectTable Install()
    {
        Activity = new JavaObjectTable("android.app.Activity");
        var player = new JavaClassTable(JavaBridge.PlayerClassName);
        var activity = Activity;
        player.Fields["currentActivity"] = () => activity;
        JavaBridge.Register(JavaBridge.PlayerClassName, player);
        return activity;
    }
}
