using Engine.Graphics;
using Engine.Logging;

namespace Engine.UI.Widgets;

/// <summary>A pressable button on a scene object; a press runs the listeners in the order they were added.</summary>
public sealed class ButtonWidget : SceneWidget
{
    private readonly List<Action> _listeners = new();

    public string Title { get; set; } = "";

    public string Color { get; set; } = "#E8A93A";

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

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

    protected override UIElement CreateElement()
    {
        var b = new UIButton { Name = Name, CornerRadius = 12, FontSize = 26 };
        b.SetClick(Click);
        return b;
    }

    protected override void ApplyState()
    {
        var b = (UIButton)Element;
        b.Title = Title;
        b.Color = Color32.FromHex(Color);
        b.CornerRadius = Size.Y / 2;
    }
}
