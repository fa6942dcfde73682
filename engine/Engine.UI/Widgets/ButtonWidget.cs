using Engine.Graphics;
using Engine.Logging;

namespace Engine.UI.Widgets;

/// <summary>A pressable button on a scene object; a press runs the listeners in the order they were added.</summary>
public sealed class ButtonWidget : SceneWidget
{
    private readonly List<Action> _listeners = new();

    /// <summary>The title.</summary>
    public string Title { get; set; } = "";

    /// <summary>The face colour, "#RRGGBB".</summary>
    public string Color { get; set; } = "#E8A93A";

    /// <summary>How many listeners the button has.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a click listener.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes a click listener.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the listeners as a press does; a failing listener is logged and the rest still run.</summary>
    public void Click()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <inheritdoc/>
    protected override UIElement CreateElement()
    {
        var b = new UIButton { Name = Name, CornerRadius = 12, FontSize = 26 };
        b.SetClick(Click);
        return b;
    }

    /// <inheritdoc/>
    protected override void ApplyState()
    {
        var b = (UIButton)Element;
        b.Title = Title;
        b.Color = Color32.FromHex(Color);
        b.CornerRadius = Size.Y / 2;
    }
}
