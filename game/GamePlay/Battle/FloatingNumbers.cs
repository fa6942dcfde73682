using Engine.Graphics;
using Engine.UI;

namespace GamePlay.Battle;

/// <summary>Damage and healing numbers that rise and fade over a target; the text fields are reused.</summary>
public sealed class FloatingNumbers
{
    private const float Lifetime = 0.9f;
    private readonly UIPanel _layer;
    private readonly List<Entry> _active = new();
    private readonly Stack<UIText> _free = new();

    // A fixed seed: the same battle scatters its numbers the same way every time.
    private readonly Random _scatter = new(7);

    public FloatingNumbers(UIPanel layer) => _layer = layer;

    public int ActiveCount => _active.Count;

    /// <summary>The numbers showing now, each with the target it is over.</summary>
    public IEnumerable<(UIText Text, int Target)> Showing => _active.Select(e => (e.Text, e.Target));

    /// <summary>
    /// Shows a number over <paramref name="target"/>; a number that would cover one still showing over the same target
    /// goes up a line until it is clear of them, and where no line is left under the limit the oldest gives way.
    /// </summary>
    public void Show(string text, float x, float y, Color32 color, float size, int target = 0)
    {
        var t = _free.Count > 0 ? _free.Pop() : _layer.AddChild(new UIText
        {
            Align = TextAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            OutlineColor = new Color32(0, 0, 0, 220),
            OutlineWidth = 3,
            SortingOrder = 10000,
        });
        t.Text = text;
        t.Color = color;
        t.FontSize = size;
        // Hits that land together shift sideways a little, and each takes a line of its own, so each stays readable.
        x += _scatter.Next(-12, 13);
        if (target != 0)
        {
            var centre = y + CentreOffset(size);
            // The stack grows upwards only (downwards it would cover the unit). A line that would rise over the limit
            // (over the top row of units) is taken from the oldest number still showing over the target.
            var highest = TopLimit + Rise + size * 1.4f / 2;
            var line = FreeLine(centre, size, target);
            while (line < highest && _active.FirstOrDefault(e => e.Target == target) is { } oldest)
            {
                Retire(oldest);
                line = FreeLine(centre, size, target);
            }
            y = Math.Max(line, highest) - CentreOffset(size);
        }
        t.SetSize(200, size * 1.4f);
        t.SetXY(x - 100, y - size);
        t.Alpha = 1;
        t.Visible = true;
        _active.Add(new Entry(t, y - size, target));
    }

    /// <summary>How far a number rises over its life.</summary>
    public const float Rise = 36;

    /// <summary>
    /// No number's box rises above this line of the layer: the battle field starts 170 below the window's top, under the
    /// band with the timer (which ends 88 below the top), so a number may reach into that band but not up to the timer.
    /// </summary>
    public const float TopLimit = -80;

    // The first line from centre upwards that no number still showing over the target covers. Two numbers are clear
    // of each other when their centres are 0.6 of both sizes apart.
    private float FreeLine(float centre, float size, int target)
    {
        for (var step = 0; step < 6; step++)
        {
            var covered = _active.FirstOrDefault(e => e.Target == target && Math.Abs(e.Text.Y + e.Text.Height / 2 - centre) < (e.Text.FontSize + size) * 0.6f - 0.01f);
            if (covered == null) break;
            centre = covered.Text.Y + covered.Text.Height / 2 - (covered.Text.FontSize + size) * 0.6f;
        }
        return centre;
    }

    private void Retire(Entry e)
    {
        e.Text.Visible = false;
        _free.Push(e.Text);
        _active.Remove(e);
    }

    // A number's box starts one size above its y and is 1.4 sizes high.
    private static float CentreOffset(float size) => -size + size * 1.4f / 2;

    public void Update(float dt)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var e = _active[i];
            e.Age += dt;
            var k = e.Age / Lifetime;
            if (k >= 1)
            {
                Retire(e);
                continue;
            }
            e.Text.Y = e.StartY - Rise * k;
            e.Text.Alpha = k < 0.6f ? 1 : 1 - (k - 0.6f) / 0.4f;
        }
    }

    private sealed class Entry(UIText text, float startY, int target)
    {
        public int Target { get; } = target;

        public UIText Text { get; } = text;
        public float StartY { get; } = startY;
        public float Age { get; set; }
    }
}
