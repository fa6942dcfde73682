using Engine.Graphics;
using Engine.Hosting;

namespace Engine.Platform;

/// <summary>Screen size, safe area and display settings. The host sets the size; a resize raises <see cref="Resized"/>.</summary>
public static class Screen
{
    static Screen() => ProcessState.Register(Reset);

    private static Rect? _safeArea;

    /// <summary>Width of the screen or window, in pixels; the host sets it through <see cref="SetSize"/>.</summary>
    public static int Width { get; private set; } = 750;

    /// <summary>Height of the screen or window, in pixels; the host sets it through <see cref="SetSize"/>.</summary>
    public static int Height { get; private set; } = 1334;

    /// <summary>Dots per inch of the screen (96 unless set).</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>The area not covered by notches and bars; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    /// <summary>
    /// The screen's orientation, or <see cref="ScreenOrientation.AutoRotation"/> to let it follow the device within the
    /// autorotate flags.
    /// </summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>Under auto-rotation, whether upright portrait is allowed.</summary>
    public static bool AutorotateToPortrait { get; set; } = true;
    /// <summary>Under auto-rotation, whether upside-down portrait is allowed.</summary>
    public static bool AutorotateToPortraitUpsideDown { get; set; }
    /// <summary>Under auto-rotation, whether landscape with the device turned left is allowed.</summary>
    public static bool AutorotateToLandscapeLeft { get; set; }
    /// <summary>Under auto-rotation, whether landscape with the device turned right is allowed.</summary>
    public static bool AutorotateToLandscapeRight { get; set; }

    /// <summary>Seconds before the screen dims; -1 never sleeps.</summary>
    public static int SleepTimeout { get; set; } = -1;

    /// <summary>Whether the window fills the screen.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>Raised on the main thread after the size changed.</summary>
    public static event Action? Resized;

    /// <summary>Sets the size, in pixels, and raises <see cref="Resized"/> when it changed; hosts call it.</summary>
    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    /// <summary>Back to the defaults (750 by 1334, portrait, no handlers of <see cref="Resized"/>).</summary>
    public static void Reset()
    {
        Width = 750;
        Height = 1334;
        _safeArea = null;
        Resized = null;
        Dpi = 96f;
        Orientation = ScreenOrientation.Portrait;
        AutorotateToPortrait = true;
        AutorotateToPortraitUpsideDown = AutorotateToLandscapeLeft = AutorotateToLandscapeRight = false;
        SleepTimeout = -1;
        FullScreen = false;
    }
}
