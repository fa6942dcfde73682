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
        var worker = new Thread(() =>
        {
            for (var i = 0; i < Log.MaxHandedOver + 5; i++) Log.Info("flood " + i);
        });
        worker.Start();
        worker.Join();
        Assert.Empty(delivered);

        Host.RunFrames(1);
        Assert.Equal(Log.MaxHandedOver + 1, delivered.Count);
        Assert.Equal("flood " + (Log.MaxHandedOver - 1), delivered[^2]);
        Assert.Equal($"5 log messages of other threads were dropped: more than {Log.MaxHandedOver} waited for the main thread", delivered[^1]);

        // A new world forgets what still waited.
        worker = new Thread(() => Log.Info("left behind"));
        worker.Start();
        worker.Join();
        NewWorld();
        Log.MessageReceivedOnMainThread += (m, _, _) => delivered.Add(m);
        Host.RunFrames(1);
        Assert.DoesNotContain("left behind", delivered);
    }
}
