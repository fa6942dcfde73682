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

    /// <summary>
    /// Shows a number over <paramref name="target"/>; a number that would cover one still showing over the same target
    /// goes up a line until it is clear of them.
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
        // Hits that land together spread out a little, and each takes a line of its own, so each stays readable.
        x += _scatter.Next(-30, 31);
        y += _scatter.Next(-8, 9);
        if (target != 0)
        {
            var centre = y + CentreOffset(size);
            var up = FreeLine(centre, size, target, -1);
            // A stack that would rise over the limit (over the top row of units) starts low enough and grows downwards.
            var lowest = TopLimit + Rise + size * 1.4f / 2;
            centre = up < lowest ? FreeLine(Math.Max(centre, lowest), size, target, +1) : up;
            y = centre - CentreOffset(size);
        }
        t.SetSize(200, size * 1.4f);
        t.SetXY(x - 100, y - size);
        t.Alpha = 1;
        t.Visible = true;
        _active.Add(new Entry(t, y - size, target));
    }

    /// <summary>How far a number rises over its life.</summary>
    public const float Rise = 70;

    /// <summary>
    /// No number's box rises above this line of the layer: the battle field starts 170 below the window's top, under the
    /// band with the timer, so a number may reach a little into that band but not up to the timer.
    /// </summary>
    public const float TopLimit = -60;

    // The first line from centre, going up (-1) or down (+1), that no number still showing over the target covers.
    // Two numbers are clear of each other when their centres are 0.6 of both sizes apart.
    private float FreeLine(float centre, float size, int target, int direction)
    {
        for (var step = 0; step < 6; step++)
        {
            var covered = _active.FirstOrDefault(e => e.Target == target && Math.Abs(e.Text.Y + e.Text.Height / 2 - centre) < (e.Text.FontSize + size) * 0.6f - 0.01f);
            if (covered == null) break;
            centre = covered.Text.Y + covered.Text.Height / 2 + direction * (covered.Text.FontSize + size) * 0.6f;
        }
        return centre;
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
                e.Text.Visible = false;
                _free.Push(e.Text);
                _active.RemoveAt(i);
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
