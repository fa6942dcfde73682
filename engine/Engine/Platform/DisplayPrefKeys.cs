namespace Engine.Platform;

/// <summary>The preference-store keys under which the engine keeps its display settings, in their fixed order.</summary>
public static class DisplayPrefKeys
{
    /// <summary>Key of the window width, in pixels.</summary>
    public const string ResolutionWidth = "Display.ResolutionWidth";
    /// <summary>Key of the window height, in pixels.</summary>
    public const string ResolutionHeight = "Display.ResolutionHeight";
    /// <summary>Key of the full-screen mode.</summary>
    public const string FullScreenMode = "Display.FullScreenMode";
    /// <summary>Key of the stereo 3D setting.</summary>
    public const string Stereo3D = "Display.Stereo3D";
    /// <summary>Key of the graphics quality level.</summary>
    public const string QualityLevel = "Display.QualityLevel";
    /// <summary>Key of the monitor the window is on.</summary>
    public const string Monitor = "Display.Monitor";

    /// <summary>Every key, in the fixed order.</summary>
    public static readonly string[] All = { ResolutionWidth, ResolutionHeight, FullScreenMode, Stereo3D, QualityLevel, Monitor };
}
