namespace Engine.Platform;

/// <summary>The preference-store keys under which the engine keeps its display settings, in their fixed order.</summary>
public static class DisplayPrefKeys
{
    public const string ResolutionWidth = "Display.ResolutionWidth";
    public const string ResolutionHeight = "Display.ResolutionHeight";
    public const string FullScreenMode = "Display.FullScreenMode";
    public const string Stereo3D = "Display.Stereo3D";
    public const string QualityLevel = "Display.QualityLevel";
    public const string Monitor = "Display.Monitor";

    public static readonly string[] All = { ResolutionWidth, ResolutionHeight, FullScreenMode, Stereo3D, QualityLevel, Monitor };
}
