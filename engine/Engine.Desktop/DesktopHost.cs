using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using Engine.UI.Diagnostics;
using Raylib_cs;
using EngineTexture = Engine.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// The engine loop in a desktop window: a resizable portrait window shaped after the design size and scaled to fit
/// the monitor, drawing scene sprites and then the UI stage every frame, feeding mouse and touch input to the stage,
/// and writing screenshots as PNG files. While start-up frames are unpaced it draws once per frame budget.
/// </summary>
public sealed class DesktopHost : EngineHost
{
    private readonly DesktopHostOptions _options;
    private RaylibUIRenderer? _renderer;
    private GlyphCache? _glyphs;
    private string? _pendingShot;
    private bool _scheduledShotTaken;
    private double _startSeconds;
    private bool _touchDown;
    private readonly DevOverlay _overlay = new();
    private double _lastDrawSeconds = double.NegativeInfinity;

    public DesktopHost(DesktopHostOptions? options = null, IClock? clock = null) : base(clock ?? new RealClock())
    {
        _options = options ?? new DesktopHostOptions();
        AfterFrame += DrawFrame;
    }

    public bool IsOpen { get; private set; }

    /// <summary>Screenshots written so far.</summary>
    public List<string> Screenshots { get; } = new();

    /// <summary>The developer overlay, drawn above the stage in window pixels; F3 toggles it.</summary>
    public DevOverlay Overlay => _overlay;

    /// <summary>The font file the text renderer uses (null: the built-in Latin font).</summary>
    public string? FontPath => _glyphs?.FontPath;

    /// <summary>Opens the window; false, with the reason, when no display is available (the caller tells the user).</summary>
    public bool TryOpen(out string? problem)
    {
        problem = null;
        if (IsOpen) return true;
        // The windowing library crashes the process when it finds no display server, so ask first.
        problem = DisplayCheck.Problem();
        if (problem != null) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (w, h) = InitialSize(_options.DesignWidth, _options.DesignHeight, 1334);
        Raylib.InitWindow(w, h, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            problem = "the windowing library could not open a window on DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY");
            return false;
        }
        var monitor = Raylib.GetCurrentMonitor();
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorHeight > 0)
        {
            (w, h) = InitialSize(_options.DesignWidth, _options.DesignHeight, (int)(monitorHeight * _options.MaxScreenShare));
            Raylib.SetWindowSize(w, h);
            var monitorWidth = Raylib.GetMonitorWidth(monitor);
            if (monitorWidth > 0) Raylib.SetWindowPosition(Math.Max(0, (monitorWidth - w) / 2), Math.Max(0, (monitorHeight - h) / 2));
        }
        Raylib.SetWindowMinSize(_options.DesignWidth / 5, _options.DesignHeight / 5);
        // The window system answers the new size with an event that sets the drawing viewport; until it has been
        // handled the first frame would draw into the old one. Two blank frames take the events in.
        for (var i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        Raylib.SetTargetFPS(_options.TargetFps);
        Application.TargetFrameRate = _options.TargetFps;
        Screen.Orientation = ScreenOrientation.Portrait;
        _glyphs = new GlyphCache(FontLocator.Locate(_options.FontPath, out var cjk));
        Log.Info($"text font: {_glyphs.FontPath ?? "built-in"} (Chinese: {(cjk && _glyphs.FontPath != null ? "yes" : "no")})");
        _renderer = new RaylibUIRenderer(_glyphs);
        IsOpen = true;
        SyncScreenSize();
        // Until the game sets its own, the stage shows the design size scaled to the window.
        UIStage.SetContentScaleFactor(_options.DesignWidth, _options.DesignHeight);
        _startSeconds = Clock.RealSeconds;
        if (_options.DevOverlay) _overlay.Show();
        return true;
    }

    /// <summary>The window size for a design size fitted into a height budget (never above the design size).</summary>
    public static (int Width, int Height) InitialSize(int designWidth, int designHeight, int maxHeight)
    {
        var h = Math.Min(designHeight, Math.Max(200, maxHeight));
        var w = (int)Math.Round(h * (double)designWidth / designHeight);
        return (w, h);
    }

    /// <summary>Runs frames in the window until it is closed, the application quits or <paramref name="seconds"/> pass.</summary>
    public void RunWindow(double seconds = double.PositiveInfinity)
    {
        if (!TryOpen(out _)) return;
        while (!Quitted)
        {
            if (Clock.RealSeconds - _startSeconds >= seconds)
            {
                // A screenshot asked for within the run is still taken when a slow frame passed its time and the end.
                if (_options.ScreenshotPath != null && !_scheduledShotTaken && _options.ScreenshotAtSeconds <= seconds) RunWindowFrame();
                break;
            }
            if (!RunWindowFrame()) break;
        }
        Shutdown();
        Close();
    }

    /// <summary>
    /// One frame in the window: close request, screen size, input, the engine frame and drawing. A drawn frame waits
    /// for the frame rate as it ends; an unpaced start-up frame that drew nothing sleeps until work is ready or the
    /// next draw is due.
    /// </summary>
    public bool RunWindowFrame()
    {
        if (!IsOpen) return false;
        var frameStart = Clock.RealSeconds;
        if (Raylib.WindowShouldClose()) Application.Quit(0);
        SyncScreenSize();
        DispatchInput();
        var running = Frame();
        if (running && FramePacing.Unpaced) WaitForNextFrame(frameStart);
        return running;
    }

    /// <summary>Writes a screenshot of the next drawn frame to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _pendingShot = path;

    public void Close()
    {
        if (!IsOpen) return;
        if (_options.ScreenshotPath != null && !_scheduledShotTaken)
        {
            var ran = Clock.RealSeconds - _startSeconds;
            Log.Warning(ran < _options.ScreenshotAtSeconds
                ? FormattableString.Invariant($"screenshot {_options.ScreenshotPath} was not taken: the run ended after {ran:0.0} s, before its time ({_options.ScreenshotAtSeconds:0.0} s)")
                : $"screenshot {_options.ScreenshotPath} was not taken: no frame with content was drawn before the run ended");
        }
        LogMemory();
        _renderer?.Dispose();
        _glyphs?.Dispose();
        Raylib.CloseWindow();
        IsOpen = false;
    }

    /// <summary>
    /// One line on what the window's side holds: textures and glyph atlases as the driver keeps them (a software
    /// renderer keeps them in this process), and the collector's heap.
    /// </summary>
    private void LogMemory()
    {
        static string MiB(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        var (textures, textureBytes) = _renderer?.UploadedTextures ?? (0, 0);
        var (atlases, atlasBytes) = _glyphs?.Atlases ?? (0, 0);
        var gc = GC.GetGCMemoryInfo();
        Log.Info($"window memory: {textures} textures {MiB(textureBytes)} MiB, {atlases} glyph atlases {MiB(atlasBytes)} MiB, " +
                 $"managed heap {MiB(gc.HeapSizeBytes)} MiB ({MiB(gc.TotalCommittedBytes)} MiB committed)");
    }

    /// <summary>Asks the window for a new size; the stage and the kept display settings follow on the next frame.</summary>
    public void ResizeWindow(int width, int height)
    {
        if (IsOpen) Raylib.SetWindowSize(width, height);
    }

    private void SyncScreenSize()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        Screen.SetSize(w, h);
        Screen.FullScreen = Raylib.IsWindowFullscreen();
        DisplaySettings.Keep(w, h, Screen.FullScreen, Raylib.GetCurrentMonitor());
    }

    private void DispatchInput()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay.Toggle();
        var m = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) UIStage.PointerDown(m.X, m.Y);
        else if (Raylib.IsMouseButtonDown(MouseButton.Left)) UIStage.PointerMove(m.X, m.Y);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) UIStage.PointerUp(m.X, m.Y);
        UIStage.PointerWheel(m.X, m.Y, Raylib.GetMouseWheelMove());

        // Touch screens: the first touch point acts as the pointer when the mouse is not pressed.
        var touching = Raylib.GetTouchPointCount() > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left);
        if (touching)
        {
            var t = Raylib.GetTouchPosition(0);
            if (!_touchDown) UIStage.PointerDown(t.X, t.Y);
            else UIStage.PointerMove(t.X, t.Y);
            _touchDown = true;
        }
        else if (_touchDown)
        {
            var p = UIStage.PointerPosition;
            UIStage.PointerUp(p.X * UIStage.ContentScaleFactor, p.Y * UIStage.ContentScaleFactor);
            _touchDown = false;
        }
    }

    private void DrawFrame()
    {
        if (!IsOpen || _renderer == null) return;
        // Back-to-back start-up frames draw the loading view once per frame budget; drawing every one of them would
        // wait for the frame rate at the end of each.
        var now = Clock.RealSeconds;
        if (FramePacing.Unpaced && now - _lastDrawSeconds < 1.0 / Math.Max(1, Application.TargetFrameRate)) return;
        _lastDrawSeconds = now;
        Raylib.BeginDrawing();
        var c = _options.ClearColor;
        Raylib.ClearBackground(new Color((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c));
        _renderer.Scale = UIStage.ContentScaleFactor;
        _renderer.DrawCalls = 0;
        try
        {
            _renderer.DrawSceneSprites();
            UIStage.Draw(_renderer);
            if (_overlay.IsShown)
            {
                _renderer.Scale = 1;
                _overlay.Draw(_renderer);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // The timed shot waits for its time and for a frame that shows something (the first frames can be empty).
        if (!_scheduledShotTaken && _options.ScreenshotPath != null && Clock.RealSeconds - _startSeconds >= _options.ScreenshotAtSeconds
            && _renderer.DrawCalls > 0)
        {
            _scheduledShotTaken = true;
            _pendingShot = _options.ScreenshotPath;
        }
        if (_pendingShot != null)
        {
            var path = _pendingShot;
            _pendingShot = null;
            WriteScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            // Draw calls are batched: flush them so the read-back sees this frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                var tex = new EngineTexture(image.Width, image.Height);
                unsafe
                {
                    var colors = Raylib.LoadImageColors(image);
                    try
                    {
                        var raw = tex.RawData;
                        for (int i = 0, p = 0; i < image.Width * image.Height; i++, p += 4)
                        {
                            raw[p] = colors[i].R;
                            raw[p + 1] = colors[i].G;
                            raw[p + 2] = colors[i].B;
                            raw[p + 3] = 255;
                        }
                    }
                    finally
                    {
                        Raylib.UnloadImageColors(colors);
                    }
                }
                // Whole or not at all: whoever waits for the file never reads half an image.
                AtomicFile.WriteAllBytes(path, tex.EncodeToPNG());
                Screenshots.Add(path);
                Log.Info($"screenshot written: {path} ({image.Width}x{image.Height})");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path} failed: {e.Message}");
        }
    }
}
