/*
 * Exercises the UI stage from pointer input to drawing: hit testing, layering, click handlers,
 * progress tweens, alpha and gradients. Tests start a world from the fixture and then work on the
 * static stage, so views and elements added to its root live in that world. Input tests send
 * presses or clicks and count the handler calls, the tween test advances time by running frames on
 * the host, and the drawing tests compare the text lines that a recording renderer kept, in call
 * order.
 */
using Engine.Graphics;

namespace Engine.UI.Tests;

public class StageTests
{
    [Fact]
    public void APressAndReleaseInScreenPixelsClicksTheButtonUnderThePointer()
    {
        using var world = Fixture.Start(1080, 2400);
        UIStage.SetContentScaleFactor(750, 1666);
        var view = Fixture.CreateFullScreen("Main");
        var ok = view.GetChild<UIButton>("ok")!;
        var clicks = 0;
        ok.AddClick(() => clicks++);
        var r = ok.GlobalRect;
        // Rectangles are in stage units while the pointer calls take screen pixels, so points are
        // multiplied by the factor, about 1.44 here (1080 / 750). Passing the unscaled point would
        // test the wrong place.
        float Sx(float x) => x * UIStage.ContentScaleFactor;

        UIStage.PointerDown(Sx(r.X + 5), Sx(r.Y + 5));
        Assert.True(ok.IsPressed);
        // The release is 5 units away from the press but still inside the button, so it counts as
        // a click.
        UIStage.PointerUp(Sx(r.X + 10), Sx(r.Y + 10));
        Assert.Equal(1, clicks);

        // Released elsewhere: no click.
        UIStage.PointerDown(Sx(r.X + 5), Sx(r.Y + 5));
        // The release lies 50 units past the right edge; besides giving no click, it must clear
        // the pressed state.
        UIStage.PointerUp(Sx(r.XMax + 50), Sx(r.Y + 5));
        Assert.Equal(1, clicks);
        Assert.False(ok.IsPressed);

        // The text over the bar is not a target, and a press outside any button does nothing.
        UIStage.Click(10, 10);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HiddenDisposedAndCoveredButtonsTakeNoClicksAndBringToFrontChangesThat()
    {
        using var world = Fixture.Start();
        UIStage.SetContentScaleFactor(750, 1334);
        var view = Fixture.CreateFullScreen("Main");
        var ok = view.GetChild<UIButton>("ok")!;
        var okClicks = 0;
        ok.SetClick(() => okClicks++);
        var dialog = Fixture.CreateFullScreen("Dialog");
        var yesClicks = 0;
        dialog.GetChild<UIButton>("yes")!.SetClick(() => yesClicks++);
        // One unit inside the button's corner. The point goes to Click unscaled, so the test needs
        // a scale factor at which it still lands on the buttons of both views.
        var (cx, cy) = (ok.GlobalRect.X + 1, ok.GlobalRect.Y + 1);

        UIStage.Click(cx, cy);                // the dialog's button lies on top
        // The counts run on through the test, so each step below should raise one of them by
        // exactly one, or neither.
        Assert.Equal((0, 1), (okClicks, yesClicks));

        UIStage.Root.BringToFront(view);
        UIStage.Click(cx, cy);
        Assert.Equal((1, 1), (okClicks, yesClicks));

        dialog.SortingOrder = 10;              // a higher order stays above whatever is brought to front
        UIStage.Root.BringToFront(view);
        UIStage.Click(cx, cy);
        Assert.Equal((1, 2), (okClicks, yesClicks));

        // The dialog keeps its order of 10 here; being hidden is enough to let the click through
        // to the view below.
        dialog.Visible = false;
        UIStage.Click(cx, cy);
        Assert.Equal((2, 2), (okClicks, yesClicks));

        // Disposing the view also disposes its button and detaches the view from its parent. The
        // dialog is still hidden, so the last click reaches neither handler.
        view.Dispose();
        UIStage.Click(cx, cy);
        Assert.Equal((2, 2), (okClicks, yesClicks));
        Assert.True(ok.IsDisposed);
        Assert.Null(view.Parent);
    }

    [Fact]
    public void OpaqueDialogsSwallowPressesOutsideTheirButtons()
    {
        using var world = Fixture.Start();
        UIStage.SetContentScaleFactor(750, 1334);
        var view = Fixture.CreateFullScreen("Main");
        var okClicks = 0;
        view.GetChild<UIButton>("ok")!.SetClick(() => okClicks++);
        var dialog = Fixture.CreateFullScreen("Dialog");
        dialog.GetChild("yes")!.Visible = false;

        UIStage.Click(310, 610);
        Assert.Equal(0, okClicks);
        // A count of zero could also mean that the point missed the button; the hit test shows
        // that the dialog itself took the press.
        Assert.Same(dialog, UIStage.HitTest(310, 610));
    }

    [Fact]
    public void SetClickReplacesHandlersAddClickAppendsAndAFailingHandlerDoesNotStopTheRest()
    {
        using var world = Fixture.Start();
        var b = new UIButton();
        var log = new List<string>();
        b.AddClick(() => log.Add("a"));
        // The failing handler sits between two good ones, so "c" in the log proves that the loop
        // went on. PerformClick must not let the exception out either, or the test would stop
        // here.
        b.AddClick(() => throw new InvalidOperationException("boom"));
        b.AddClick(() => log.Add("c"));
        b.PerformClick();
        Assert.Equal(new[] { "a", "c" }, log);

        // SetClick drops all three earlier handlers, so the second click adds only "new" to the
        // same log.
        b.SetClick(() => log.Add("new"));
        b.PerformClick();
        Assert.Equal(new[] { "a", "c", "new" }, log);
    }

    [Fact]
    public void ProgressTweenMovesTheValueOverItsDurationOnFrameTime()
    {
        using var world = Fixture.Start();
        var host = world.Host;
        var bar = new UIProgressBar { Max = 1 };
        UIStage.Root.AddChild(bar);

        bar.TweenValue(1, 0.1f);
        // Starting a tween sets the target at once but leaves the value alone until a frame runs.
        Assert.Equal(0, bar.Value);
        Assert.Equal(1, bar.TargetValue);
        host.RunFrames(1, 0.05);
        // One frame of 0.05 s is half of the 0.1 s duration. Three decimals are compared because
        // the float duration is not exactly 0.1.
        Assert.Equal(0.5, bar.Value, 3);
        // Two more frames bring the time to 0.15 s, past the end, so the value must stop at
        // exactly 1 and not overshoot.
        host.RunFrames(2, 0.05);
        Assert.Equal(1, bar.Value);
        Assert.False(bar.IsTweening);

        // A direct value stops a running tween; a zero duration jumps.
        bar.TweenValue(0, 1f);
        bar.Value = 0.25;
        // These 0.15 s would pull the value towards 0 if the one-second tween were still running.
        host.RunFrames(3, 0.05);
        Assert.Equal(0.25, bar.Value);
        bar.TweenValue(0.75, 0);
        Assert.Equal(0.75, bar.Value);
    }

    [Fact]
    public void HiddenAndTransparentElementsAreNotDrawnAndAlphaMultipliesDownTheTree()
    {
        using var world = Fixture.Start();
        var panel = UIStage.Root.AddChild(new UIPanel { Alpha = 0.5f });
        panel.AddChild(new UIShape { Name = "a", FillColor = new Color32(255, 0, 0, 200) }).SetSize(10, 10);
        panel.AddChild(new UIShape { Name = "b", Visible = false }).SetSize(10, 10);
        var rec = new RecordingRenderer();

        UIStage.Draw(rec);
        // The panel's 0.5 halves the shape's alpha of 200 to 100, which is 64 in hex. The single
        // entry also shows that the hidden shape drew nothing.
        Assert.Equal(new[] { "rect #ff000064" }, rec.Calls);
    }

    [Fact]
    public void GradientsKeepTheRoundedCornersOfButtonsShapesAndBarFills()
    {
        using var world = Fixture.Start();
        var gold = new Color32(250, 200, 60, 255);
        var dark = new Color32(180, 120, 20, 255);
        UIStage.Root.AddChild(new UIButton { GradientColor = dark, Color = gold, CornerRadius = 12 }).SetSize(100, 40);
        UIStage.Root.AddChild(new UIShape { GradientColor = dark, FillColor = gold, CornerRadius = 6 }).SetSize(100, 40);
        UIStage.Root.AddChild(new UIShape { GradientColor = dark, FillColor = gold }).SetSize(100, 40);
        // The fill is inset by 2 inside a bar with radius 10, so its own radius is 10 - 2 = 8,
        // which keeps the two curves parallel.
        UIStage.Root.AddChild(new UIProgressBar { FillGradientColor = dark, FillColor = gold, TrackColor = Color32.Clear, CornerRadius = 10, Inset = 2, Max = 100, Value = 50 })
            .SetSize(100, 20);
        var rec = new RecordingRenderer();

        UIStage.Draw(rec);
        // Other calls may be recorded too, so only gradients are compared, in the order the
        // elements were added.
        Assert.Equal(new[] { "gradient r12", "gradient r6", "gradient r0", "gradient r8" }, rec.Calls.Where(c => c.StartsWith("gradient", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Turns draw calls into short strings. Solid rectangles keep just their RGBA bytes in hex and
    /// gradients just their radius, so tests using it can't see positions or sizes.
    /// </summary>
    private sealed class RecordingRenderer : IUIRenderer
    {
        public List<string> Calls { get; } = new();
        public void FillRect(Rect rect, Color32 c, float radius) => Calls.Add($"rect #{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}");
        public void FillGradient(Rect rect, Color32 top, Color32 bottom, float radius) => Calls.Add($"gradient r{radius:0.#}");
        public void FillEllipse(Rect rect, Color32 color) => Calls.Add("ellipse");
        public void StrokeRect(Rect rect, Color32 color, float width, float radius) => Calls.Add("stroke");
        public void DrawTexture(Texture2D texture, Rect source, Rect target, Color32 tint) => Calls.Add("texture");
        public void DrawText(string text, Rect box, TextStyle style) => Calls.Add("text " + text);
        public void PushClip(Rect rect) => Calls.Add("clip");
        public void PopClip() => Calls.Add("unclip");
    }
}
