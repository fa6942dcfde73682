/*
 * Exercises preferences, atomic file writes and messages posted from another thread. The file
 * tests work in a temporary folder unique to the test instance, which Dispose removes if it was
 * created. The message test posts from a worker thread and then runs a frame, since delivery
 * happens in the frame and not in Post.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Messaging;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using System.Diagnostics.CodeAnalysis;

namespace Engine.Tests;

public sealed class Receiver : Component
{
    /// <summary>
    /// Records the thread along with the argument, so the test can tell where delivery took place
    /// as well as what arrived.
    /// </summary>
    public readonly List<(string? Arg, bool MainThread)> Got = new();

    [SuppressMessage("Style", "IDE0051", Justification = "delivered by method name")]
    private void OnSdkAnswer(string arg) => Got.Add((arg, Log.IsMainThread));
}

public class StorageAndMessagingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void PreferencesSurviveARestartAndADamagedFileStartsEmpty()
    {
        var host = new HeadlessHost();
        Application.PersistentDataPath = _dir;
        Prefs.SetInt("level", 7);
        Prefs.SetString("name", "玩家");
        host.RunFrames(1); // saved at the end of the frame

        Prefs.Unload(); // as a new process would
        Assert.Equal(7, Prefs.GetInt("level"));
        Assert.Equal("玩家", Prefs.GetString("name"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        File.WriteAllText(Prefs.FilePath, "{\"level\": 7, trunc");
        Prefs.Unload();
        var errors = new List<string>();
        // Subscribed before the read below, because Unload parses nothing: the damaged file is
        // noticed, and logged, when GetInt loads it.
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Assert.Equal(0, Prefs.GetInt("level"));
        Assert.Contains(errors, e => e.Contains("damaged"));
    }

    [Fact]
    public void AtomicWriteReplacesTheFileAndLeavesNoTemporaryFileWhenTheRenameFails()
    {
        var file = Path.Combine(_dir, "state.json");
        // The test has not created the folder at this point, so this write also relies on
        // AtomicFile creating it.
        AtomicFile.WriteAllText(file, "old");
        AtomicFile.WriteAllText(file, "new");
        Assert.Equal("new", File.ReadAllText(file));

        // A folder in the file's place makes the rename fail after the temporary file was written.
        var blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "lost"));
        Assert.True(Directory.Exists(blocked));
        // GetFiles lists files and not folders, so "blocked" is absent and a leftover temporary
        // file would show up as an extra entry.
        Assert.Equal(new[] { file }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void MessagePostedFromAWorkerThreadArrivesOnTheMainThread()
    {
        var host = new HeadlessHost();
        var receiver = new SceneObject("SdkObject").AddComponent<Receiver>();
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };

        var worker = new Thread(() =>
        {
            Messages.Post("SdkObject", "OnSdkAnswer", "{\"code\":0}");
            Messages.Post("Nobody", "OnSdkAnswer", "x");
            Messages.Post("SdkObject", "NoSuchMethod", "x");
        });
        worker.Start();
        worker.Join();
        // The worker has ended by now, so an empty list proves that Post queues the message rather
        // than calling the receiver on the posting thread.
        Assert.Empty(receiver.Got);
        host.RunFrames(1);

        Assert.Equal(new[] { ("{\"code\":0}", true) }, receiver.Got.Select(g => (g.Arg!, g.MainThread)));
        // The two messages that cannot be delivered become logged errors, and they do not stop the
        // valid one from arriving.
        Assert.Contains(errors, e => e.Contains("unknown object \"Nobody\""));
        Assert.Contains(errors, e => e.Contains("NoSuchMethod"));
    }
}
