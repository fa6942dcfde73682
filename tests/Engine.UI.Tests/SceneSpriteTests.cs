/*
 * Checks that scene sprites are collected in sorting order, placed by position and pivot, and
 * moved from the scene pass to the UI when a wrapper holds their object. Tests start a world from
 * the fixture, which is disposed when they end, and build 20 by 10 sprites with one helper. The
 * first test reads the collected list and the bounds directly; the second draws the stage into a
 * spy renderer and compares the target rectangles it recorded.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI.Tests;

public class SceneSpriteTests
{
    private static SpriteRenderer AddSprite(SceneObject so, int order, Vector2 pivot)
    {
        var r = so.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(new Texture2D(20, 10), new Rect(0, 0, 20, 10), pivot);
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void VisibleSpritesComeInSortingOrderAndSitAtTheirSummedPositionByPivot()
    {
        using var world = Fixture.Start();
        var parent = new SceneObject("parent") { Position = new Vector2(100, 50) };
        var child = new SceneObject("child") { Position = new Vector2(10, 5) };
        child.SetParent(parent);
        // Half of 20 by 10 is (10, 5), the same as the child's offset from its parent, so both
        // sprites must end up with the same rectangle.
        var top = AddSprite(child, 5, new Vector2(0.5f, 0.5f));
        var bottom = AddSprite(parent, -1, Vector2.Zero);
        var hidden = new SceneObject("hidden");
        // Order 0 falls between -1 and 5, so an inactive sprite that was still collected would
        // appear in the middle of the list.
        AddSprite(hidden, 0, Vector2.Zero);
        hidden.SetActive(false);

        Assert.Equal(new[] { bottom, top }, SpriteRenderer.CollectVisible());
        Assert.Equal(new Rect(100, 50, 20, 10), top.Bounds(Vector2.Zero));  // centre pivot at (110, 55)
        Assert.Equal(new Rect(100, 50, 20, 10), bottom.Bounds(Vector2.Zero)); // top-left pivot at (100, 50)
    }

    [Fact]
    public void AWrapperDrawsItsObjectInTheUiAndTakesItOutOfTheScenePass()
    {
        using var world = Fixture.Start();
        var model = new SceneObject("model") { Position = new Vector2(10, 10) };
        var sprite = AddSprite(model, 0, Vector2.Zero);
        var wrapper = UIStage.Root.AddChild(new UISceneObjectWrapper());
        wrapper.SetXY(200, 300);
        wrapper.SetWrapTarget(model);

        Assert.Empty(SpriteRenderer.CollectVisible());
        var drawn = new List<Rect>();
        UIStage.Draw(new TextureSpy(drawn));
        // The wrapper's (200, 300) and the model's own (10, 10) add up to (210, 310).
        Assert.Equal(new[] { new Rect(210, 310, 20, 10) }, drawn);

        // Clearing the target must hand the sprite back to the scene pass.
        wrapper.SetWrapTarget(null);
        Assert.Equal(new[] { sprite }, SpriteRenderer.CollectVisible());
    }

    private sealed class TextureSpy(List<Rect> drawn) : IUIRenderer
    {
        public void FillRect(Rect rect, Color32 color, float radius) { }
        public void FillGradient(Rect rect, Color32 top, Color32 bottom, float radius) { }
        public void FillEllipse(Rect rect, Color32 color) { }
        public void StrokeRect(Rect rect, Color32 color, float width, float radius) { }
        public void DrawTexture(Texture2D texture, Rect source, Rect target, Color32 tint) => drawn.Add(target);
        public void DrawText(string text, Rect box, TextStyle style) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }
}
