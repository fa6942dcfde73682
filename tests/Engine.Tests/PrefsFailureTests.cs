/*
 * Checks how Prefs copes with a file that cannot be written and with a stored file that repeats a
 * key. Both tests point Application.PersistentDataPath at a temporary folder named with a fresh
 * GUID, then call Prefs.Unload so that the next read comes from that folder. Prefs keeps static
 * state, so Dispose unloads it before deleting the folder.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests;

public class PrefsFailureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Prefs.Unload();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void ASaveTheDiskRefusesIsLoggedOnceAndTheProgramQuitsNormally()
    {
        Directory.CreateDirectory(Path.Combine(_dir, Prefs.FileName)); // the file's name taken by a folder
        var host = new HeadlessHost();
        Application.PersistentDataPath = _dir;
        Prefs.Unload();
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };

        Prefs.SetInt("level", 3);
        host.RunFrames(3);
        Prefs.SetInt("level", 4);
        host.RunFrames(3);
        Application.Quit();
        host.RunFrames(1);

        Assert.True(host.Quitted);
        Assert.Equal(4, Prefs.GetInt("level"));
        // Frames run after both SetInt calls while the path is blocked, yet one error is expected
        // in total: repeated failures must not repeat the message.
        Assert.Single(errors, e => e.Contains("could not be saved", StringComparison.Ordinal));

        // Once the disk takes it again, the values kept in memory are written.
        Directory.Delete(Path.Combine(_dir, Prefs.FileName));
        Prefs.Save();
        Prefs.Unload();
        Assert.Equal(4, Prefs.GetInt("level"));
    }

    [Fact]
    public void ARepeatedKeyInTheStoredFileKeepsTheLastValue()
    {
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        File.WriteAllText(Path.Combine(_dir, Prefs.FileName), """{"level":1,"name":"a","level":2}""");
        // Dropping the values in memory makes the next GetInt read the file just written.
        Prefs.Unload();
        Assert.Equal(2, Prefs.GetInt("level"));
        Assert.Equal("a", Prefs.GetString("name"));
    }
}
