using System.Globalization;
using System.Text;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace GameCommon;

/// <summary>At quit, saves the engine's six display settings, values only, one a line, to "ScreenSelectorPrefs.txt".</summary>
public static class ClosingScript
{
    public const string FileName = "ScreenSelectorPrefs.txt";

    [AfterSceneLoad]
    public static void RunOnStart() => Application.Quitting += Quit;

    /// <summary>Failures are not caught: the engine reports them and the application quits all the same.</summary>
    public static void Quit()
    {
        var path = Path.Combine(Application.PersistentDataPath, FileName);
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        foreach (var key in DisplayPrefKeys.All)
        {
            writer.Write(Prefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture));
            writer.Write(Environment.NewLine);
        }
    }
}
