using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// The UI's stage: the root panel, the content scale that maps the design resolution onto the screen, the resize event,
/// per-frame tweens and pointer input. Screen coordinates are pixels of <see cref="Screen"/>; logical coordinates are
/// screen pixels divided by <see cref="ContentScaleFactor"/>. A new engine world (a new host) starts a fresh stage.
/// </summary>
public static class UIStage
{
    static UIStage() => ProcessState.Register(Forget);

    private const string FrameSystemName = "ui.stage";
    private static readonly Dictionary<object, Func<float, bool>> Tickers = new();
    private static UIPanel? _root;
    private static UIButton? _pressed;
    private static UIScrollView? _dragView;
    private static (float X, float Y) _dragStart;
    private static bool _dragging;

    /// <summary>Logical pixels to screen pixels.</summary>
    public static float ContentScaleFactor { get; private set; } = 1f;

    /// <summary>The design width the content scale fits to the screen (0 before it is set).</summary>
    public static int DesignResolutionX { get; private set; }

    /// <summary>The design height the content scale fits to the screen (0 before it is set).</summary>
    public static int DesignResolutionY { get; private set; }

    /// <summary>Raised after the screen size changed and the root took its new logical size.</summary>
    public static event Action? Resized;

    /// <summary>The root of everything shown; its size is the logical screen size.</summary>
    public static UIPanel Root
    {
        get
        {
            EnsureInstalled();
            return _root!;
        }
    }

    /// <summary>The root's width in logical pixels.</summary>
    public static float LogicalWidth => Root.Width;

    /// <summary>The root's height in logical pixels.</summary>
    public static float LogicalHeight => Root.Height;

    /// <summary>Last pointer position in logical coordinates.</summary>
    public static (float X, float Y) PointerPosition { get; private set; }

    /// <summary>
    /// Sets the design resolution: the content scale becomes the largest that fits it on the screen, and the root's
    /// logical size is the screen's size at that scale.
    /// </summary>
    public static void SetContentScaleFactor(int designResolutionX, int designResolutionY)
    {
        EnsureInstalled();
        if (designResolutionX <= 0 || designResolutionY <= 0)
            throw new ArgumentOutOfRangeException(nameof(designResolutionX), "design resolution must be positive");
        DesignResolutionX = designResolutionX;
        DesignResolutionY = designResolutionY;
        ApplyScale();
    }

    /// <summary>Draws the whole stage.</summary>
    public static void Draw(IUIRenderer renderer)
    {
        EnsureInstalled();
        _root!.DrawTree(renderer, 0, 0, 1f);
    }

    /// <summary>The topmost element under a logical point, or null.</summary>
    public static UIElement? HitTest(float x, float y) => Root.HitTest(x, y);

    /// <summary>The button that would take a press at a logical point: the hit element or its nearest button parent.</summary>
    public static UIButton? ButtonAt(float x, float y)
    {
        for (var e = HitTest(x, y); e != null; e = e.Parent)
            if (e is UIButton b) return b.Enabled ? b : null;
        return null;
    }

    /// <summary>A press at a screen point: presses the button there and may start a drag of the scroll view there.</summary>
    public static void PointerDown(float screenX, float screenY)
    {
        var (x, y) = ToLogical(screenX, screenY);
        PointerPosition = (x, y);
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = ButtonAt(x, y);
        if (_pressed != null) _pressed.IsPressed = true;
        _dragView = ScrollViewAt(x, y, _ => true);
        _dragStart = (x, y);
        _dragging = false;
    }

    /// <summary>The pointer moved while pressed: a press that moves far enough over a scroll view drags it.</summary>
    public static void PointerMove(float screenX, float screenY)
    {
        var (x, y) = ToLogical(screenX, screenY);
        PointerPosition = (x, y);
        if (_dragView is { } view && !view.IsDisposed)
        {
            if (!_dragging && Math.Max(Math.Abs(x - _dragStart.X), Math.Abs(y - _dragStart.Y)) >= UIScrollView.DragThreshold)
            {
                // The press turns into a drag: the button under it no longer clicks.
                _dragging = true;
                if (_pressed != null) _pressed.IsPressed = false;
                _pressed = null;
                view.BeginDrag(_dragStart.X, _dragStart.Y);
            }
            if (_dragging)
            {
                view.DragTo(x, y);
                return;
            }
        }
        if (_pressed != null) _pressed.IsPressed = ButtonAt(x, y) == _pressed;
    }

    /// <summary>Ends a press; a release over the pressed button clicks it.</summary>
    public static void PointerUp(float screenX, float screenY)
    {
        var (x, y) = ToLogical(screenX, screenY);
        PointerPosition = (x, y);
        if (_dragging && _dragView is { IsDisposed: false } view) view.EndDrag();
        _dragView = null;
        _dragging = false;
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null) return;
        pressed.IsPressed = false;
        if (!pressed.IsDisposed && ButtonAt(x, y) == pressed) pressed.PerformClick();
    }

    /// <summary>
    /// The mouse wheel moved by <paramref name="notches"/> (positive: away from the player) over a screen point: the
    /// innermost scroll view there that can still scroll that way scrolls.
    /// </summary>
    public static void PointerWheel(float screenX, float screenY, float notches)
    {
        if (notches == 0) return;
        var (x, y) = ToLogical(screenX, screenY);
        PointerPosition = (x, y);
        ScrollViewAt(x, y, v => notches > 0 ? v.ScrollPosition > 0 : v.ScrollPosition < v.MaxScroll)?.Wheel(notches);
    }

    /// <summary>A press and release at a logical point (tests and scripted input).</summary>
    public static void Click(float logicalX, float logicalY)
    {
        PointerDown(logicalX * ContentScaleFactor, logicalY * ContentScaleFactor);
        PointerUp(logicalX * ContentScaleFactor, logicalY * ContentScaleFactor);
    }

    private static UIScrollView? ScrollViewAt(float x, float y, Func<UIScrollView, bool> accepts)
    {
        for (var e = HitTest(x, y); e != null; e = e.Parent)
            if (e is UIScrollView v && accepts(v)) return v;
        return null;
    }

    /// <summary>A screen point in logical coordinates.</summary>
    public static (float X, float Y) ToLogical(float screenX, float screenY) => (screenX / ContentScaleFactor, screenY / ContentScaleFactor);

    internal static void AddTicker(object owner, Func<float, bool> tick)
    {
        EnsureInstalled();
        Tickers[owner] = tick;
    }

    internal static void RemoveTicker(object owner) => Tickers.Remove(owner);

    internal static void Forget(UIElement element)
    {
        if (_pressed == element) _pressed = null;
        if (_dragView == element) _dragView = null;
        Tickers.Remove(element);
    }

    /// <summary>Installs the stage into the current world the first time the UI is used in it.</summary>
    internal static void EnsureInstalled()
    {
        if (_root != null) return;
        _root = new UIPanel { Name = "Root" };
        _root.SetSize(Screen.Width, Screen.Height);
        World.AddFrameSystem(FrameSystemName, 800, Tick);
        Screen.Resized += OnScreenResized;
        StageCamera.Create();
    }

    // A new world (a new host) starts with a fresh stage.
    private static void Forget()
    {
        Tickers.Clear();
        _pressed = null;
        _dragView = null;
        _dragging = false;
        _dragStart = default;
        PointerPosition = default;
        Resized = null;
        ContentScaleFactor = 1f;
        DesignResolutionX = 0;
        DesignResolutionY = 0;
        Screen.Resized -= OnScreenResized;
        _root = null;
    }

    private static void ApplyScale()
    {
        var sw = Math.Max(1, Screen.Width);
        var sh = Math.Max(1, Screen.Height);
        ContentScaleFactor = DesignResolutionX > 0
            ? Math.Min(sw / (float)DesignResolutionX, sh / (float)DesignResolutionY)
            : 1f;
        _root!.SetSize(sw / ContentScaleFactor, sh / ContentScaleFactor);
    }

    private static void OnScreenResized()
    {
        if (_root == null) return;
        ApplyScale();
        try { Resized?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Tick()
    {
        if (Tickers.Count == 0) return;
        var dt = Time.UnscaledDeltaTime;
        foreach (var (owner, tick) in Tickers.ToArray())
        {
            bool more;
            try { more = tick(dt); }
            catch (Exception e) { Log.Exception(e); more = false; }
            if (!more) Tickers.Remove(owner);
        }
    }
}
