using Engine.Graphics;
using Engine.UI;
using GamePlay.Battle;
using TestSupport;

namespace Game.Tests;

public sealed class FloatingNumbersTests
{
    [Fact]
    public void NumbersOverOneTargetTakeLinesOfTheirOwnAndOtherTargetsAreLeftAlone()
    {
        using var world = new TestWorld("floating-numbers-");
        var layer = UIStage.Root.AddChild(new UIPanel());
        var numbers = new FloatingNumbers(layer);
        // A crit, a plain hit, the skill's name and a heal land on one unit at once; another unit is hit beside it.
        numbers.Show("暴击 131", 300, 400, Color32.White, 44, target: 5);
        numbers.Show("-86", 300, 400, Color32.White, 34, target: 5);
        numbers.Show("旋风斩", 300, 400, Color32.White, 30, target: 5);
        numbers.Show("+20", 300, 400, Color32.White, 34, target: 5);
        numbers.Show("-40", 300, 400, Color32.White, 34, target: 6);

        var texts = layer.Children.OfType<UIText>().ToList();
        var same = texts.Take(4).Select(t => (Centre: t.Y + t.Height / 2, t.FontSize)).ToList();
        for (var i = 0; i < same.Count; i++)
            for (var j = i + 1; j < same.Count; j++)
                Assert.True(Math.Abs(same[i].Centre - same[j].Centre) >= (same[i].FontSize + same[j].FontSize) * 0.6f - 0.01f,
                    $"{texts[i].Text} and {texts[j].Text} overlap");
        // The other unit's number starts on its own first line.
        Assert.Equal(400 - 0.3f * 34, texts[4].Y + texts[4].Height / 2, 2);
    }

    [Fact]
    public void NumbersOverATargetNearTheTopNeverGoBelowItsLineAndTheOldestGivesWayUnderTheLimit()
    {
        using var world = new TestWorld("floating-numbers-top-");
        var layer = UIStage.Root.AddChild(new UIPanel());
        var numbers = new FloatingNumbers(layer);
        // Five hits at once on a unit in the top row (its number line starts just above the unit, near the layer's top).
        for (var i = 0; i < 5; i++) numbers.Show("-" + (80 + i), 300, 20, Color32.White, 34, target: 1);
        var shown = layer.Children.OfType<UIText>().Where(t => t.Visible).ToList();
        Assert.Contains(shown, t => t.Text == "-84"); // the newest is always shown
        Assert.DoesNotContain(shown, t => t.Text == "-80");
        Assert.All(shown, t => Assert.True(t.Y - FloatingNumbers.Rise >= FloatingNumbers.TopLimit - 0.01f, $"{t.Text} rises to {t.Y - FloatingNumbers.Rise}"));
        // Nothing is pushed down onto the unit: every number's box ends above the first line's.
        Assert.All(shown, t => Assert.True(t.Y + t.Height <= 20 + 0.4f * 34 + 0.01f, $"{t.Text} reaches {t.Y + t.Height}"));
        var centres = shown.Select(t => t.Y + t.Height / 2).OrderBy(c => c).ToList();
        foreach (var (a, b) in centres.Zip(centres.Skip(1))) Assert.True(b - a >= 34 * 1.2f - 0.01f, "two numbers overlap");
    }
}
