using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// The display settings the engine keeps in its preference store (<see cref="DisplayPrefKeys"/>): the host reports the
/// window's size, full-screen flag and monitor whenever they change, and the quality level is read as it stands.
/// A value is written only when it differs from the stored one, so an unchanged window never dirties the store.
/// </summary>
public static class DisplaySettings
{
    /// <summary>Stores the display the host runs with; stereo output is never used here and stays 0.</summary>
    public static void Keep(int width, int height, bool fullScreen, int monitor)
    {
        Set(DisplayPrefKeys.ResolutionWidth, width);
        Set(DisplayPrefKeys.ResolutionHeight, height);
        Set(DisplayPrefKeys.FullScreenMode, fullScreen ? 1 : 0);
        Set(DisplayPrefKeys.Stereo3D, 0);
        Set(DisplayPrefKeys.QualityLevel, Quality.Level);
        Set(DisplayPrefKeys.Monitor, monitor);
    }

    private static void Set(string key, int value)
    {
        if (!Prefs.HasKey(key) || Prefs.GetInt(key, 0) != value) Prefs.SetInt(key, value);
    }
}
