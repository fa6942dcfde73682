/*
 * Drives the native battle library through BattleNativeBridge and checks that results, events and
 * callbacks cross the boundary intact. Battles run either in a RecordedBattle, which collects the
 * events raised, or on a bare handle that the test creates itself when the callback registration
 * is the subject. BattleFixture.LoadConfig comes first wherever a battle is created, and updates
 * follow StartBattle. The later tests force garbage collections to see how long the bridge holds a
 * managed callback: as long as its battle lives, and no longer.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using BattleCore;
using GamePlay.Battle;
using TestSupport;

namespace GameClient.Tests.Battle;

/// <summary>Binding by name, boolean results, callbacks and threads.</summary>
public unsafe class BattleBridgeTests
{
    [Fact]
    public void StopResultOfTwoReadsAsTrue()
    {
        // The library answers 2 when the battle had already ended on its own; both copies end the same way.
        BattleFixture.LoadConfig();
        using var raw = new RecordedBattle();
        using var bridged = new RecordedBattle();
        foreach (var b in new[] { raw, bridged })
        {
            BattleNativeBridge.StartBattle(b.Handle, BattleFixture.Settings(11));
            b.RunToEnd();
        }
        // Calls the entry point without the bridge's conversion, so the integer itself is visible.
        // A conversion that took only 1 for true would fail on this 2.
        var stop = (delegate* unmanaged[Cdecl]<IntPtr, int>)BattleNativeBridge.Library.Resolve("BC_StopBattle");

        Assert.Equal(2, stop(raw.Handle));
        Assert.True(BattleNativeBridge.BC_StopBattle(bridged.Handle));
        // A stop is reported once: the same handle answers false the second time.
        Assert.False(BattleNativeBridge.BC_StopBattle(bridged.Handle));
    }

    [Fact]
    public void StoppingARunningBattleEndsIt()
    {
        BattleFixture.LoadConfig();
        using var battle = new RecordedBattle();
        // A battle that was created but not started has nothing to stop, so the answer is false
        // and the start below still works.
        Assert.False(BattleNativeBridge.BC_StopBattle(battle.Handle));
        BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(5));
        BattleNativeBridge.BC_UpdateBattle(battle.Handle, 0.5f);

        Assert.True(BattleNativeBridge.BC_StopBattle(battle.Handle));

        var end = Assert.Single(battle.Events, e => e.Type == BattleEventType.BattleEnd);
        Assert.Equal((-1, 500, 3), (end.P1, end.P2, end.P3));
        var result = JsonNode.Parse(BattleNativeBridge.GetBattleResult(battle.Handle)!)!;
        Assert.Equal(("stopped", false), ((string?)result["reason"], (bool)result["is_win"]!));
    }

    [Theory]
    [InlineData("battle_not_here", "BC_CreateBattle", typeof(DllNotFoundException))]
    [InlineData("battle", "BC_NotAnEntryPoint", typeof(EntryPointNotFoundException))]
    public void MissingLibraryOrEntryPointNamesBoth(string library, string entryPoint, Type expected)
    {
        // Constructed outside Assert.Throws, so a missing library must not fail here but only when
        // an entry point is resolved.
        var binding = new NativeEntryPoints(library);

        // Assert.Throws with a type accepts that exact type only, so the two failures can't stand
        // in for each other.
        var error = Assert.Throws(expected, () => binding.Resolve(entryPoint));

        Assert.Contains($"\"{library}\"", error.Message);
        Assert.Contains($"\"{entryPoint}\"", error.Message);
    }

    [Fact]
    public void EventsRaisedOnALibraryThreadArrive()
    {
        BattleFixture.LoadConfig();
        using var battle = new RecordedBattle();
        BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(21, workerThread: true));
        // Events raised by StartBattle are counted off here, and only those that come from
        // stepping are held to the thread checks below.
        var startEvents = battle.Events.Count;

        battle.RunToEnd();

        var stepped = battle.Events.Skip(startEvents).ToList();
        Assert.Contains(stepped, e => e.Type == BattleEventType.DamageEffect);
        Assert.All(stepped, e => Assert.NotEqual(Environment.CurrentManagedThreadId, e.ThreadId));
        Assert.All(stepped, e => Assert.Equal(battle.Handle, e.Battle));
        // One distinct id means that all the stepping events came from a single thread.
        Assert.Single(stepped.Select(e => e.ThreadId).Distinct());
    }

    [Fact]
    public void TheGameCallbackLinkCanBeRegistered()
    {
        BattleFixture.LoadConfig();
        var handle = BattleNativeBridge.BC_CreateBattle();
        try
        {
            // A function pointer to a static method is passed here, so there is no delegate to
            // keep alive, unlike in the tests below.
            BattleNativeBridge.BC_RegisterEventCallback(handle, &BattleCallbackLink.BattleEventCallbackLink);
            BattleNativeBridge.StartBattle(handle, BattleFixture.Settings(2));
            // This callback gives the test no event to wait for, so it steps a fixed 1300 × 0.1 =
            // 130 units of battle time and then expects the battle to be finished.
            for (var i = 0; i < 1300; i++) BattleNativeBridge.BC_UpdateBattle(handle, 0.1f);

            var result = JsonNode.Parse(BattleNativeBridge.GetBattleResult(handle)!)!;
            Assert.Equal("finished", (string?)result["state"]);
        }
        finally
        {
            BattleNativeBridge.BC_DestroyBattle(handle);
        }
    }

    [Fact]
    public void HandedOverCallbacksSurviveACollection()
    {
        BattleFixture.LoadConfig();
        var handle = BattleNativeBridge.BC_CreateBattle();
        var count = 0;
        try
        {
            Register(handle, () => Interlocked.Increment(ref count));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The second pass collects what became unreachable only once the finalizers had run.
            GC.Collect();

            BattleNativeBridge.StartBattle(handle, BattleFixture.Settings(2));

            Assert.True(count > 0);
        }
        finally
        {
            BattleNativeBridge.BC_DestroyBattle(handle);
        }
    }

    [Fact]
    public void ABattleLeftByADisposedWorldIsDestroyedByTheNextAndItsCallbackLetGo()
    {
        BattleFixture.LoadConfig();
        using var world = new TestWorld("battle-left-");
        var count = 0;
        var handle = BattleNativeBridge.BC_CreateBattle();
        var callback = RegisterWeakly(handle, () => Interlocked.Increment(ref count));
        BattleNativeBridge.StartBattle(handle, BattleFixture.Settings(2));
        Assert.True(count > 0);

        world.NewWorld();
        // Taken after NewWorld, so the comparison covers only what the update of the destroyed
        // handle raises, which must be nothing.
        var raised = count;
        BattleNativeBridge.BC_UpdateBattle(handle, 5f);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Equal(raised, count);
        Assert.Null(BattleNativeBridge.GetBattleResult(handle));
        Assert.False(callback.IsAlive, "the library's callback of the destroyed battle is still held");
    }

    /// <summary>
    /// Without inlining the delegate lives only in this method's frame. Inlined, it could stay
    /// reachable from the test and IsAlive would prove nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RegisterWeakly(IntPtr handle, Action onEvent)
    {
        // The weak reference watches this delegate, the one the bridge receives, and not onEvent,
        // which the caller may still hold.
        BattleEventCallback callback = (_, _, _, _, _, _, _, _, _, _) => onEvent();
        BattleNativeBridge.BC_RegisterEventCallback(handle, callback);
        return new WeakReference(callback);
    }

    // The delegate is made here so that no local of the test keeps it alive.
    private static void Register(IntPtr handle, Action onEvent) =>
        BattleNativeBridge.BC_RegisterEventCallback(handle, (_, _, _, _, _, _, _, _, _, _) => onEvent());
}
