/*
 * Blocks both files that the game saves, the preferences and the closing script, by putting
 * folders in their place, and checks that a running game reports each failure once and still
 * quits.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class LocalFileFailureTests : ShellWorld
{
    [Fact]
    public void FilesTakenByFoldersAreLoggedOnceAndTheGameQuitsNormally()
    {
        Directory.CreateDirectory(Path.Combine(DataDir, Prefs.FileName));
        Directory.CreateDirectory(Path.Combine(DataDir, ClosingScript.FileName));
        UseConfig("{\"IsAutoUpdate\":0}");
        Host.LoadSceneJson("""{ "objects": [ { "name": "Boot", "components": [ { "type": "GameCommon.Boot", "fields": { "PlayMode": "OfflinePlayMode" } } ] } ] }""");
        Assert.NotNull(SceneObject.FindObjectOfType<Boot>());

        // Two different values, with frames after each, give the preferences more than one reason
        // to be saved, so Assert.Single below shows that a repeated failure is not logged again.
        Prefs.SetInt(DisplayPrefKeys.All[0], 1280);
        Host.RunFrames(5);
        Prefs.SetInt(DisplayPrefKeys.All[0], 1920);
        Host.RunFrames(5);
        GameManager.GetInstance().QuitGame();
        Host.RunFrames(1);

        Assert.True(Host.Quitted);
        Assert.Single(Logs, l => l.Type == LogType.Error && l.Text.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Single(Logs, l => l.Type == LogType.Error && l.Text.StartsWith(ClosingScript.FileName + " could not be written", StringComparison.Ordinal));
    }
}
