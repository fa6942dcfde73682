using System.Collections.Concurrent;

namespace GamePlay.Battle;

/// <summary>Hands battle events from the library's thread to the main thread, in the order they were raised.</summary>
public static class BattleEventQueue
{
    private static readonly ConcurrentQueue<BattleEvent> Queue = new();

    public static void Enqueue(BattleEvent e) => Queue.Enqueue(e);

    /// <summary>Takes every queued event of <paramref name="battle"/>; events of other (destroyed) battles are dropped.</summary>
    public static void Drain(IntPtr battle, List<BattleEvent> into)
    {
        while (Queue.TryDequeue(out var e))
            if (e.Battle == battle) into.Add(e);
    }

    public static void Clear() => Queue.Clear();
}
