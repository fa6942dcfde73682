namespace GameCommon;

/// <summary>
/// Process-wide state of the core (singletons and static managers) registers here how to forget itself, so that a
/// test can boot a fresh world in the same process. The running application never resets.
/// </summary>
public static class CoreState
{
    private static readonly List<Action> Resets = new();

    public static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Resets)
        {
            all = Resets.ToArray();
            Resets.Clear();
        }
        foreach (var r in all) r();
    }
}
