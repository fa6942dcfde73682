using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Logging;
using Engine.Scene;
using Engine.Timing;

namespace Engine.UI.Diagnostics;

/// <summary>
/// The developer overlay: a frame-time graph of the last seconds with 16.7 ms and 33.3 ms lines, and the figures of
/// the frame loop, the memory and every source of <see cref="Figures"/>. The host toggles it and draws it above the
/// stage, in its own coordinates (window pixels on the desktop), outside the stage's tree, so game UI neither covers
/// nor hit-tests it.
/// While hidden it does no work at all: no frame system, no sampling. While shown, a frame system records each
/// frame's length into a ring and, every <see cref="SampleSeconds"/> of frame time, samples the figures and updates
/// the texts; a text gets a new string only when its line changed.
/// </summary>
public sealed class DevOverlay
{
    /// <summary>The name of the overlay's frame system.</summary>
    public const string FrameSystemName = "ui.dev-overlay";
    private const float Padding = 8;
    private const float TitleHeight = 18;
    private const float GraphHeight = 72;
    private const float LineHeight = 15;
    private const float FontSize = 12;

    private readonly FigureSheet _sheet = new();
    private readonly FrameTimeRing _frames;
    private readonly List<UIElement> _fixed = new();
    private readonly List<UIText> _lines = new();
    private readonly TextLine _line = new();
    private readonly UIShape _panel;
    private readonly FrameTimeGraph _graph;
    private readonly Action _tick;
    private int _shownLines;
    private double _windowStart;
    private int _windowFrames;
    private float _windowSum;
    private float _windowLongest;
    private double _lastSample;
    private bool _layoutLogged;

    /// <summary>An overlay at (<paramref name="x"/>, <paramref name="y"/>), <paramref name="width"/> logical pixels wide; hidden until shown.</summary>
    public DevOverlay(float x = 8, float y = 8, float width = 360)
    {
        X = x;
        Y = y;
        Width = width;
        // A ring for ten seconds at 60 frames/s: the graph shows five.
        _frames = new FrameTimeRing(600);
        _tick = OnFrame;
        _panel = new UIShape { Name = "panel", FillColor = new Color32(8, 10, 16, 232), CornerRadius = 4, Touchable = false };
        _panel.SetXY(x, y);
        var title = new UIText
        {
            Name = "title",
            Text = "developer overlay (F3)",
            FontSize = FontSize,
            Color = new Color32(150, 200, 255, 255),
        };
        title.SetXY(x + Padding, y + 4);
        title.SetSize(width - 2 * Padding, TitleHeight - 4);
        _graph = new FrameTimeGraph(_frames) { Name = "graph" };
        _graph.SetXY(x + Padding, y + TitleHeight + 2);
        _graph.SetSize(width - 2 * Padding, GraphHeight);
        _fixed.Add(_panel);
        _fixed.Add(title);
        _fixed.Add(_graph);
        foreach (var (name, ms) in new[] { ("16.7 ms", FrameTimeGraph.FastMs), ("33.3 ms", FrameTimeGraph.SlowMs) })
        {
            var label = new UIText { Name = "label " + name, Text = name, FontSize = 10, Color = new Color32(235, 235, 235, 200), Align = TextAlign.Right };
            label.SetXY(_graph.X, _graph.Y + _graph.LineY(ms) - 12);
            label.SetSize(_graph.Width - 2, 12);
            _fixed.Add(label);
        }
        LayoutPanel(0);
    }

    /// <summary>Left edge, in logical pixels.</summary>
    public float X { get; }

    /// <summary>Top edge, in logical pixels.</summary>
    public float Y { get; }

    /// <summary>Width, in logical pixels.</summary>
    public float Width { get; }

    /// <summary>Whether the overlay is showing.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Frame time between two samples of the figures.</summary>
    public float SampleSeconds { get; set; } = 0.25f;

    /// <summary>The frame times the graph draws.</summary>
    public FrameTimeRing Frames => _frames;

    /// <summary>The frame-time graph.</summary>
    public FrameTimeGraph Graph => _graph;

    /// <summary>The figures of the last sample.</summary>
    public FigureSheet Sheet => _sheet;

    /// <summary>How many times the figures were sampled.</summary>
    public int Samples { get; private set; }

    /// <summary>The figure lines shown, top to bottom.</summary>
    public int LineCount => _shownLines;

    /// <summary>The text of line <paramref name="index"/> as shown.</summary>
    public string LineText(int index) => (uint)index < (uint)_shownLines ? _lines[index].Text : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The overlay's parts in its drawing coordinates: panel, graph, the two reference lines, the figure lines.</summary>
    public IReadOnlyList<(string Name, Rect Box)> Elements()
    {
        var g = _graph.GlobalRect;
        return new List<(string, Rect)>
        {
            ("panel", _panel.GlobalRect),
            ("graph", g),
            ("line-16.7", new Rect(g.X, g.Y + _graph.LineY(FrameTimeGraph.FastMs), g.Width, 1)),
            ("line-33.3", new Rect(g.X, g.Y + _graph.LineY(FrameTimeGraph.SlowMs), g.Width, 1)),
            ("lines", new Rect(g.X, FirstLineY, g.Width, _shownLines * LineHeight)),
        };
    }

    /// <summary>One line naming every element with its box: "dev overlay: panel 8,8,360,400; graph ...".</summary>
    public string DescribeLayout()
    {
        var sb = new StringBuilder("dev overlay:");
        foreach (var (name, b) in Elements())
            sb.Append(CultureInfo.InvariantCulture, $" {name} {b.X:0},{b.Y:0},{b.Width:0},{b.Height:0};");
        sb.Length--;
        return sb.ToString();
    }

    /// <summary>Shows the overlay, or hides it when it shows.</summary>
    public void Toggle()
    {
        if (IsShown) Hide();
        else Show();
    }

    /// <summary>Starts recording frames and sampling figures; the first sample is taken at once.</summary>
    public void Show()
    {
        if (IsShown) return;
        IsShown = true;
        _frames.Clear();
        _sheet.Reset();
        World.AddFrameSystem(FrameSystemName, 900, _tick);
        StartWindow(Time.UnscaledTime);
        _layoutLogged = false;
        Sample();
        if (!_layoutLogged) LogLayout();
    }

    /// <summary>Hides the overlay.</summary>
    public void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        World.RemoveFrameSystem(FrameSystemName);
    }

    /// <summary>Draws the overlay when shown; call after the stage.</summary>
    public void Draw(IUIRenderer renderer)
    {
        if (!IsShown) return;
        for (var i = 0; i < _fixed.Count; i++) _fixed[i].DrawTree(renderer, 0, 0, 1f);
        for (var i = 0; i < _shownLines; i++) _lines[i].DrawTree(renderer, 0, 0, 1f);
    }

    private float FirstLineY => _graph.Y + _graph.Height + 6;

    private void OnFrame()
    {
        var dt = Time.UnscaledDeltaTime;
        _frames.Add(dt);
        _windowFrames++;
        _windowSum += dt;
        _windowLongest = Math.Max(_windowLongest, dt);
        if (Time.UnscaledTime - _lastSample >= SampleSeconds) Sample();
    }

    private void StartWindow(double now)
    {
        _windowStart = now;
        _windowFrames = 0;
        _windowSum = 0;
        _windowLongest = 0;
    }

    private void Sample()
    {
        var now = Time.UnscaledTime;
        _lastSample = now;
        _sheet.Begin(now);
        var elapsed = now - _windowStart;
        _sheet.Section("frame");
        _sheet.Number("frames per second", _windowFrames > 0 && elapsed > 0 ? _windowFrames / elapsed : double.NaN, "");
        _sheet.Number("frame time, mean", _windowFrames > 0 ? _windowSum * 1000.0 / _windowFrames : double.NaN, "ms");
        _sheet.Number("frame time, longest", _windowFrames > 0 ? _windowLongest * 1000.0 : double.NaN, "ms");
        _sheet.Section("memory");
        _sheet.Bytes("managed heap", GC.GetTotalMemory(false));
        _sheet.Count("collections, gen 0", GC.CollectionCount(0));
        _sheet.Count("collections, gen 1", GC.CollectionCount(1));
        _sheet.Count("collections, gen 2", GC.CollectionCount(2));
        _sheet.Bytes("resident", ResidentMemory.Bytes());
        Figures.WriteAll(_sheet);
        StartWindow(now);
        Samples++;
        UpdateLines();
    }

    private void UpdateLines()
    {
        var n = 0;
        foreach (ref readonly var row in _sheet.Rows)
        {
            _line.Clear();
            switch (row.Kind)
            {
                case FigureKind.Section:
                    _line.Append(row.Label);
                    break;
                case FigureKind.Count:
                    _line.Append("  ").Append(row.Label).Append(": ").Append((long)row.Value0);
                    break;
                case FigureKind.Bytes:
                    _line.Append("  ").Append(row.Label).Append(": ").AppendBytes(row.Value0);
                    break;
                case FigureKind.Number:
                    _line.Append("  ").Append(row.Label).Append(": ").Append(row.Value0, "0.0");
                    if (row.Unit.Length > 0) _line.Append(" ").Append(row.Unit);
                    break;
                case FigureKind.Progress:
                    _line.Append("  ").Append(row.Label).Append(": ")
                        .Append(row.Value1 > 0 ? Math.Floor(100 * row.Value0 / row.Value1) : 100, "0").Append("% of ").AppendBytes(row.Value1);
                    if (row.HasRates) _line.Append(", ").AppendBytes(row.Rate0).Append("/s");
                    break;
                case FigureKind.Traffic:
                    _line.Append("  ").Append(row.Label);
                    SetLine(n++, false);
                    _line.Clear().Append("    in ");
                    AppendRates(row.HasRates, row.Rate0, row.Rate1);
                    _line.Append(", out ");
                    AppendRates(row.HasRates, row.Rate2, row.Rate3);
                    break;
            }
            SetLine(n++, row.Kind == FigureKind.Section);
        }
        if (n != _shownLines) LayoutPanel(n);
    }

    private void AppendRates(bool known, double packets, double bytes)
    {
        if (!known)
        {
            _line.Append("-");
            return;
        }
        _line.Append(packets, "0").Append("/s ").AppendBytes(bytes).Append("/s");
    }

    private void SetLine(int index, bool heading)
    {
        while (_lines.Count <= index)
        {
            var text = new UIText { Name = "line", FontSize = FontSize, Touchable = false };
            text.SetXY(_graph.X, FirstLineY + _lines.Count * LineHeight);
            text.SetSize(_graph.Width, LineHeight);
            _lines.Add(text);
        }
        var t = _lines[index];
        t.Color = heading ? new Color32(150, 200, 255, 255) : new Color32(230, 230, 230, 255);
        _line.ApplyTo(t);
    }

    private void LayoutPanel(int lines)
    {
        var changed = lines != _shownLines;
        _shownLines = lines;
        _panel.SetSize(Width, FirstLineY - Y + lines * LineHeight + Padding / 2);
        if (changed && IsShown) LogLayout();
    }

    // Tests and tools find the overlay's parts in the window through this line.
    private void LogLayout()
    {
        _layoutLogged = true;
        Log.Info(DescribeLayout());
    }
}
