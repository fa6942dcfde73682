using Engine.Hosting;

namespace GameCommon;

/// <summary>
/// How far the start-up got: the boot marks the game code's start, or the reason start-up stopped. Hosts read it when
/// the run ends (a headless run that never reached the game code exits non-zero with the reason).
/// </summary>
public static class StartUpOutcome
{
    static StartUpOutcome() => ProcessState.Register(Forget);

    /// <summary>True once the code root was instantiated: the game code runs.</summary>
    public static bool GameCodeStarted { get; private set; }

    /// <summary>Why start-up stopped before the game code; null while it goes on or after it succeeded.</summary>
    public static string? Failure { get; private set; }

    /// <summary>
    /// What start-up waits on that may still come right by itself (a service that answered with an error); null when
    /// nothing holds it up. Unlike <see cref="Failure"/> it does not end a headless run early.
    /// </summary>
    public static string? WaitingOn { get; private set; }

    /// <summary>Marks that the game code runs; clears any failure or wait.</summary>
    public static void MarkGameCodeStarted()
    {
        GameCodeStarted = true;
        Failure = null;
        WaitingOn = null;
    }

    /// <summary>Sets or clears (null) what start-up waits on; ignored once the game code runs.</summary>
    public static void SetWaitingOn(string? reason)
    {
        if (!GameCodeStarted) WaitingOn = reason;
    }

    /// <summary>The latest reason counts: a retry that fails again fails for the reason it gives.</summary>
    public static void MarkFailed(string reason)
    {
        if (GameCodeStarted) return;
        Failure = reason;
        Engine.Hosting.FramePacing.End(); // a failure waits for the player: frames at the frame rate
    }

    private static void Forget()
    {
        GameCodeStarted = false;
        Failure = null;
        WaitingOn = null;
    }
}
