/*
 * Checks how log lines written on other threads reach handlers of MessageReceivedOnMainThread:
 * they wait in a bounded queue and are delivered when the host runs a frame. One test overfills
 * that queue and then replaces the world, the other logs from inside a delivery. OffMain does the
 * logging on a real second thread and returns only when it has ended.
 */
using Engine.Logging;
using TestSupport;

namespace Engine.Tests;

public sealed class LogHandOverTests : TestWorld
{
    [Fact]
    public void AFloodFromAnotherThreadIsCappedAndWhatWasDroppedIsCounted()
    {
        var delivered = new List<string>();
        Log.MessageReceivedOnMainThread += (m, _, _) => delivered.Add(m);
        OffMain(() =>
        {
            for (var i = 0; i < Log.MaxHandedOver + 5; i++) Log.Info("flood " + i);
        });
        Assert.Empty(delivered);

        Host.RunFrames(1);
        // The extra entry is the notice about the dropped lines. The oldest lines are kept, so the
        // last one delivered is numbered MaxHandedOver - 1.
        Assert.Equal(Log.MaxHandedOver + 1, delivered.Count);
        Assert.Equal("flood " + (Log.MaxHandedOver - 1), delivered[^2]);
        Assert.Equal($"5 log messages of other threads were dropped: more than {Log.MaxHandedOver} waited for the main thread", delivered[^1]);

        // A new world forgets what still waited.
        OffMain(() => Log.Info("left behind"));
        NewWorld();
        Log.MessageReceivedOnMainThread += (m, _, _) => delivered.Add(m);
        Host.RunFrames(1);
        Assert.DoesNotContain("left behind", delivered);
    }

    [Fact]
    public void WhatOtherThreadsLogWhileAFrameDeliversWaitsForTheNextFrame()
    {
        var delivered = new List<string>();
        Log.MessageReceivedOnMainThread += (m, _, _) =>
        {
            delivered.Add(m);
            // Every delivery makes another thread log the next line: a pass that took them too would run on (to 50 here).
            if (delivered.Count < 50) OffMain(() => Log.Info("ping " + delivered.Count));
        };
        OffMain(() => Log.Info("ping 0"));

        Host.RunFrames(1);
        Assert.Equal(new[] { "ping 0" }, delivered);
        Host.RunFrames(1);
        Assert.Equal(new[] { "ping 0", "ping 1" }, delivered);
    }

    private static void OffMain(Action log)
    {
        var worker = new Thread(() => log());
        worker.Start();
        // Joining makes the queue's content certain before the caller goes on.
        worker.Join();
    }
}
