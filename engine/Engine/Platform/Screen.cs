using Engine.Graphics;
using Engine.Hosting;

namespace Engine.Platform;

/// <summary>Screen size, safe area and display settings. The host sets the size; a resize raises <see cref="Resized"/>.</summary>
public static class Screen
{
    static Screen() => ProcessState.Register(Reset);

    private static Rect? _safeArea;

    public static int Width { get; private set; } = 750;

    public static int Height { get; private set; } = 1334;

    public static float Dpi { get; set; } = 96f;

    /// <summary>The area not covered by notches and bars; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; }
    public static bool AutorotateToLandscapeLeft { get; set; }
    public static bool AutorotateToLandscapeRight { get; set; }

    /// <summary>Seconds before the screen dims; -1 never sleeps.</summary>
    public static int SleepTimeout { get; set; } = -1;

    public static bool FullScreen { get; set; }

    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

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
