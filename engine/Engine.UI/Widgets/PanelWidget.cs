using Engine.Graphics;

namespace Engine.UI.Widgets;

/// <summary>A box that holds the widgets of its child objects, with an optional background.</summary>
public sealed class PanelWidget : SceneWidget
{
    /// <summary>"#RRGGBB[AA]"; empty for no background.</summary>
    public string Background { get; set; } = "";

    /// <summary>The corner radius.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Whether the box takes the pointer so nothing behind it can be pressed.</summary>
    public bool Modal { get; set; }

    /// <inheritdoc/>
    protected override UIElement CreateElement() => new UIPanel { Name = Name };

    /// <inheritdoc/>
    protected override void ApplyState()
    {
        var p = (UIPanel)Element;
        p.BackgroundColor = Background.Length > 0 ? Color32.FromHex(Background) : null;
        p.CornerRadius = CornerRadius;
        p.Opaque = Modal;
    }
}
