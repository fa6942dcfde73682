using Engine.Graphics;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// A pressable box with a title. A click is a press and a release on the same button; the click handlers run in the
/// order they were added. Children (icons, extra labels) are drawn above the face and below the title.
/// </summary>
public sealed class UIButton : UIPanel
{
    private readonly List<Action> _clickHandlers = new();

    /// <summary>The text on the face.</summary>
    public string Title { get; set; } = "";

    /// <summary>The title's size, in logical pixels.</summary>
    public float FontSize { get; set; } = 28;

    /// <summary>The title's font; empty uses <see cref="UISettings.DefaultFont"/>.</summary>
    public string Font { get; set; } = "";

    /// <summary>The title's colour.</summary>
    public Color32 TitleColor { get; set; } = Color32.White;

    /// <summary>The title's outline colour (clear: none).</summary>
    public Color32 TitleOutlineColor { get; set; } = Color32.Clear;

    /// <summary>The title's outline width.</summary>
    public float TitleOutlineWidth { get; set; }

    /// <summary>The face colour; the face is shaded to <see cref="GradientColor"/> at the bottom when that is set.</summary>
    public Color32 Color { get; set; } = new(70, 130, 220, 255);

    /// <summary>The face's colour at the bottom (null: a flat face).</summary>
    public Color32? GradientColor { get; set; }

    /// <summary>The outline colour of the face (clear: none).</summary>
    public Color32 StrokeColor { get; set; } = Color32.Clear;

    /// <summary>The outline width of the face.</summary>
    public float StrokeWidth { get; set; }

    /// <summary>True between a press on this button and the release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the button reacts to the pointer.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How many click handlers the button has.</summary>
    public int ClickHandlerCount => _clickHandlers.Count;

    /// <summary>Adds a click handler after the existing ones.</summary>
    public void AddClick(Action handler) => _clickHandlers.Add(handler);

    /// <summary>Replaces every click handler with <paramref name="handler"/> (none when null).</summary>
    public void SetClick(Action? handler)
    {
        _clickHandlers.Clear();
        if (handler != null) _clickHandlers.Add(handler);
    }

    /// <summary>Removes a click handler.</summary>
    public void RemoveClick(Action handler) => _clickHandlers.Remove(handler);

    /// <summary>Removes every click handler.</summary>
    public void ClearClick() => _clickHandlers.Clear();

    /// <summary>Runs the click handlers as a pointer click would; a failing handler is logged and the rest still run.</summary>
    public void PerformClick()
    {
        if (IsDisposed || !Enabled) return;
        foreach (var h in _clickHandlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e); }
            if (IsDisposed) break;
        }
    }

    /// <inheritdoc/>
    protected override bool TakesPointerItself => true;

    /// <inheritdoc/>
    protected override void DrawContent(IUIRenderer renderer, Rect box, float alpha)
    {
        var face = IsPressed ? Darken(Color) : Color;
        if (!Enabled) face = face with { A = (byte)(face.A / 2) };
        if (GradientColor is { } bottom)
            renderer.FillGradient(box, Fade(face, alpha), Fade(IsPressed ? Darken(bottom) : bottom, alpha), CornerRadius);
        else
            renderer.FillRect(box, Fade(face, alpha), CornerRadius);
        if (StrokeWidth > 0 && StrokeColor.A > 0) renderer.StrokeRect(box, Fade(StrokeColor, alpha), StrokeWidth, CornerRadius);
    }

    /// <inheritdoc/>
    protected override void DrawOverlay(IUIRenderer renderer, Rect box, float alpha)
    {
        if (string.IsNullOrEmpty(Title)) return;
        var style = new TextStyle(Font.Length > 0 ? Font : UISettings.DefaultFont, FontSize, Fade(TitleColor, alpha), TextAlign.Center,
            VerticalAlign.Middle, Fade(TitleOutlineColor, alpha), TitleOutlineWidth, Color32.Clear, 0);
        renderer.DrawText(Title, box, style);
    }

    private static Color32 Darken(Color32 c) => new((byte)(c.R * 0.75f), (byte)(c.G * 0.75f), (byte)(c.B * 0.75f), c.A);
}
