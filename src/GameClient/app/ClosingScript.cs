using System.Globalization;
using System.Text;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace GameCommon;

/// <summary>At quit, saves the engine's six display settings, values only, one a line, to "ScreenSelectorPrefs.txt".</summary>
public static class ClosingScript
{
    /// <summary>Name of the file in the persistent data folder.</summary>
    public const string FileName = "ScreenSelectorPrefs.txt";

    /// <summary>Hooks the quit; runs after the first scene loads.</summary>
    [AfterSceneLoad]
    public static void RunOnStart() => Application.Quitting += Quit;

    /// <summary>A file the disk refuses (full, read-only, the name taken by a folder) is logged and the quit goes on.</summary>
    public static void Quit()
    {
        var path = Path.Combine(Application.PersistentDataPath, FileName);
        var text = new StringBuilder();
        foreach (var key in DisplayPrefKeys.All)
            text.Append(Prefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture)).Append(Environment.NewLine);
        try
        {
            AtomicFile.WriteAllText(path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLogger.Error($"{FileName} could not be written: {e.Message}");
        }
    }
}
