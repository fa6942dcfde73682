using Engine.Logging;
using Engine.Storage;
using TestSupport;

namespace Engine.Tests;

public class PrefsTests : TestWorld
{
    public PrefsTests() : base("engine-tests-")
    {
    }

    [Fact]
    public void PreferencesSurviveARestartAndADamagedFileStartsEmpty()
    {
        Prefs.SetInt("level", 7);
        Prefs.SetString("name", "玩家");
        Host.RunFrames(1); // saved at the end of the frame

        Prefs.Unload(); // as a new process would
        Assert.Equal(7, Prefs.GetInt("level"));
        Assert.Equal("玩家", Prefs.GetString("name"));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));

        // A whole number written by another writer as 8.0 reads as 8; a fractional one is no integer.
        File.WriteAllText(Prefs.FilePath, "{\"level\": 8.0, \"half\": 8.5}");
        Prefs.Unload();
        Assert.Equal((8, -1), (Prefs.GetInt("level"), Prefs.GetInt("half", -1)));

        File.WriteAllText(Prefs.FilePath, "{\"level\": 7, trunc");
        Prefs.Unload();
        Assert.Equal(0, Prefs.GetInt("level"));
        Assert.Contains(Logs.Of(LogType.Error), e => e.Contains("damaged"));
    }

    [Fact]
    public void AtomicWriteReplacesTheFileAndLeavesNoTemporaryFileWhenTheRenameFails()
    {
        var file = Path.Combine(Dir, "state.json");
        AtomicFile.WriteAllText(file, "old");
        AtomicFile.WriteAllText(file, "new");
        Assert.Equal("new", File.ReadAllText(file));

        // A folder in the file's place makes the rename fail after the temporary file was written.
        var blocked = Path.Combine(Dir, "blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "lost"));
        Assert.True(Directory.Exists(blocked));
        Assert.Equal(new[] { file }, Directory.GetFiles(Dir));
    }
}
