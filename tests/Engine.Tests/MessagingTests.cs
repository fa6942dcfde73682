/*
 * Checks that Messages.Post, called on a worker thread, reaches a component method by object name
 * and method name, and that the call itself happens on the main thread. The posts only wait until
 * the host runs a frame; that frame delivers the good one and logs an error for each that has no
 * target.
 */
using Engine.Logging;
using Engine.Messaging;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests;

public sealed class Receiver : Component
{
    /// <summary>
    /// Log.IsMainThread is read inside the handler, so the flag tells which thread made the call.
    /// </summary>
    public readonly List<(string? Arg, bool MainThread)> Got = new();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "delivered by method name")]
    private void OnSdkAnswer(string arg) => Got.Add((arg, Log.IsMainThread));
}

public class MessagingTests
{
    [Fact]
    public void MessagePostedFromAWorkerThreadArrivesOnTheMainThread()
    {
        using var world = new TestWorld();
        var host = world.Host;
        var receiver = new SceneObject("SdkObject").AddComponent<Receiver>();
        var logs = world.Logs;

        var worker = new Thread(() =>
        {
            Messages.Post("SdkObject", "OnSdkAnswer", "{\"code\":0}");
            Messages.Post("Nobody", "OnSdkAnswer", "x");
            Messages.Post("SdkObject", "NoSuchMethod", "x");
        });
        worker.Start();
        worker.Join();
        // The worker has ended by now, so an empty list proves that posting alone does not call
        // the receiver.
        Assert.Empty(receiver.Got);
        host.RunFrames(1);

        Assert.Equal(new[] { ("{\"code\":0}", true) }, receiver.Got.Select(g => (g.Arg!, g.MainThread)));
        Assert.Contains(logs.Of(LogType.Error), e => e.Contains("unknown object \"Nobody\""));
        Assert.Contains(logs.Of(LogType.Error), e => e.Contains("NoSuchMethod"));
    }
}
