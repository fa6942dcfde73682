/*
 * Wraps one library battle and collects what it reports through its two callbacks. The constructor
 * creates the battle and registers both, the test starts it through Handle, and RunToEnd steps it
 * while OnEvent and OnLog fill the lists. Readers get copies taken under the same lock the
 * callbacks use.
 */
using System.Text;
using BattleCore;

namespace GameClient.Tests.Battle;

/// <summary>One battle in the library with its events and log lines recorded.</summary>
internal sealed unsafe class RecordedBattle : IDisposable
{
    public readonly record struct Event(BattleEventType Type, int P1, int P2, int P3, int P4, int P5, int P6, int P7,
        int P8, IntPtr Battle, int ThreadId);

    /// <summary>
    /// Guards both lists, since a callback may arrive on another thread than the one reading.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Event> _events = new();
    private readonly List<string> _log = new();

    public RecordedBattle()
    {
        Handle = BattleNativeBridge.BC_CreateBattle();
        Assert.NotEqual(IntPtr.Zero, Handle);
        // Registered before a caller can have the handle, so the events of the start itself are
        // recorded.
        BattleNativeBridge.BC_RegisterEventCallback(Handle, OnEvent);
        BattleNativeBridge.BC_SetLoggerCallback(Handle, OnLog);
    }

    public IntPtr Handle { get; }

    public List<Event> Events
    {
        get { lock (_gate) return new List<Event>(_events); }
    }

    public List<string> Log
    {
        get { lock (_gate) return new List<string>(_log); }
    }

    public bool Ended => Events.Any(e => e.Type == BattleEventType.BattleEnd);

    /// <summary>Steps a tenth of a second at a time until the battle ends (two minutes of battle time at most).</summary>
    public void RunToEnd()
    {
        // 1300 steps of 0.1 are 130 seconds, ten more than the fixture's time limit of 120, so a
        // battle that obeys its limit ends inside the loop.
        for (var i = 0; i < 1300 && !Ended; i++) BattleNativeBridge.BC_UpdateBattle(Handle, 0.1f);
        Assert.True(Ended, "the battle did not end");
    }

    private void OnEvent(IntPtr battle, int type, int p1, int p2, int p3, int p4, int p5, int p6, int p7, int p8)
    {
        lock (_gate)
            _events.Add(new Event((BattleEventType)type, p1, p2, p3, p4, p5, p6, p7, p8, battle,
                Environment.CurrentManagedThreadId));
    }

    private void OnLog(IntPtr battle, IntPtr data, int size)
    {
        // The size counts bytes, not characters; decoding here makes a managed copy before the
        // callback returns.
        var line = Encoding.UTF8.GetString(new ReadOnlySpan<byte>((void*)data, size));
        lock (_gate) _log.Add(line);
    }

    public void Dispose() => BattleNativeBridge.BC_DestroyBattle(Handle);
}
