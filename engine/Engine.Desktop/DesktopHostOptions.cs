namespace Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "GameClient";

    /// <summary>The portrait design size the window is shaped after.</summary>
    public int DesignWidth { get; set; } = 750;

    public int DesignHeight { get; set; } = 1334;

    /// <summary>Largest share of the monitor height the first window may take.</summary>
    public float MaxScreenShare { get; set; } = 0.9f;

    /// <summary>A font file; empty searches fontconfig (see <see cref="FontLocator"/>).</summary>
    public string? FontPath { get; set; }

    public int TargetFps { get; set; } = 60;

    /// <summary>When set, a screenshot is written here once <see cref="ScreenshotAtSeconds"/> of run time passed.</summary>
    public string? ScreenshotPath { get; set; }

    public double ScreenshotAtSeconds { get; set; }

    /// <summary>Opens with the developer overlay shown (F3 toggles it either way).</summary>
    public bool DevOverlay { get; set; }

    public uint ClearColor { get; set; } = 0x000000FF;
}
