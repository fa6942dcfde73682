namespace Engine.Hosting;

/// <summary>
/// Process-wide state (static managers, singletons) registers once how to forget itself, usually from its static
/// constructor. Every new <see cref="EngineHost"/> runs the resets in registration order, so tests can start fresh
/// worlds in one process; the running application creates one host and never resets afterwards.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> Resets = new();

    /// <summary>
    /// Registers how a piece of process-wide state forgets itself; every new host runs it. Safe from any thread.
    /// </summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>Drops the resets that code of <paramref name="assemblies"/> registered (code being unloaded).</summary>
    public static void Forget(IReadOnlyCollection<System.Reflection.Assembly> assemblies)
    {
        lock (Resets) Resets.RemoveAll(r => assemblies.Contains(r.Method.Module.Assembly) || r.Target != null && assemblies.Contains(r.Target.GetType().Assembly));
    }

    /// <summary>Runs every registered reset.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
