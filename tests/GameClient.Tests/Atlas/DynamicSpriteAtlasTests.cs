/*
 * Tests the sprite atlas in memory: where images are placed, how references are counted, and when
 * space is freed and used again. The images carry their coordinates and a tag in each pixel, so
 * the fixture's helpers can tell whether a rectangle holds the right picture or has been cleared.
 * Apart from the default-size tests, small atlases are used so that they fill up after a few
 * sprites.
 */
using Engine.Graphics;
using GameCommon;
using static GameClient.Tests.Atlas.AtlasFixture;

namespace GameClient.Tests.Atlas;

public class DynamicSpriteAtlasTests
{
    [Fact]
    public void PlacementFollowsFirstFitRightBeforeBottomAndCopiesRowsTopDown()
    {
        using var world = new AtlasFixture();
        var atlas = new DynamicSpriteAtlas();
        var tex = atlas.GetAtlasTexture();

        // A 32 x 32 image takes a 40 x 40 block, so "b" starts at x = 40 + 4 = 44. "c" needs a
        // height of 72, more than the 40 left beside "b", and goes below "a" at y = 44.
        Assert.True(atlas.AddSprite("a", Image(32, 32, 1)));
        Assert.True(atlas.AddSprite("b", Image(32, 32, 2)));
        Assert.True(atlas.AddSprite("c", Image(32, 64, 3)));

        Assert.Equal(new Rect(4, 4, 32, 32), RectOf(atlas, "a"));
        Assert.Equal(new Rect(44, 4, 32, 32), RectOf(atlas, "b"));
        Assert.Equal(new Rect(4, 44, 32, 64), RectOf(atlas, "c"));
        Assert.True(HoldsImage(tex, RectOf(atlas, "a"), 1));
        Assert.True(HoldsImage(tex, RectOf(atlas, "b"), 2));
        Assert.True(HoldsImage(tex, RectOf(atlas, "c"), 3));
        // The margins between blocks are never written.
        Assert.True(IsClear(tex, new Rect(36, 0, 8, 44)));
        // One revision for each sprite added: a placement changes the texture once.
        Assert.Equal(3, tex.Revision);
    }

    [Theory]
    [InlineData(1016, true)]
    [InlineData(1017, false)]
    public void LargestImageOfAnEmptyAtlas(int width, bool fits)
    {
        using var f = new AtlasFixture();
        var atlas = new DynamicSpriteAtlas();

        // The border takes 8 pixels in each direction: 1016 + 8 = 1024 just fits, 1017 + 8 does
        // not.
        Assert.Equal(fits, atlas.AddSprite("big", new Texture2D(width, 1016)));

        Assert.Equal(fits, atlas.TryGetSpriteRect("big", out _));
        Assert.Equal(fits ? Array.Empty<string>() : new[] { "Failed to make space for sprite: big" }, f.Warnings);
    }

    [Fact]
    public void ReferencesCountUpAndDownAndLookupsLeaveThemAlone()
    {
        using var world = new AtlasFixture();
        var atlas = new DynamicSpriteAtlas();
        var tex = atlas.GetAtlasTexture();
        atlas.AddSprite("a", Image(16, 16, 1));
        // The name is already held, so this succeeds by raising the count to 2; the larger image
        // with another tag is ignored.
        Assert.True(atlas.AddSprite("a", Image(20, 20, 9)));
        var rect = RectOf(atlas, "a");
        Assert.True(atlas.TryGetSpriteInfo("a", out var info));
        Assert.Equal(2, info.referenceCount);

        // Each lookup makes a new sprite object over the same texture, and holding one does not
        // count as a reference.
        var s1 = atlas.GetSprite("a");
        var s2 = atlas.GetSprite("a");
        Assert.NotNull(s1);
        Assert.NotSame(s1, s2);
        Assert.Same(tex, s1.Texture);
        Assert.Equal(rect, s1.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), s1.Pivot);
        Assert.Equal(100f, s1.PixelsPerUnit);
        Assert.Equal(2, info.referenceCount);

        // An unknown name is ignored without an error. The next call takes the count from 2 to 1,
        // which leaves the picture in place.
        atlas.RemoveSprite("unknown");
        atlas.RemoveSprite("a");
        Assert.True(HoldsImage(tex, rect, 1)); // the first image stays; the second was never looked at
        Assert.Equal(new Rect(4, 4, 16, 16), rect);

        // The last reference goes here, so the record is dropped and its pixels are cleared.
        atlas.RemoveSprite("a");
        Assert.True(IsClear(tex, rect));
        Assert.False(atlas.TryGetSpriteInfo("a", out _));
        Assert.Null(atlas.GetSprite("a"));
        Assert.False(atlas.TryGetSpriteRect("a", out var none));
        Assert.Equal(default, none);
    }

    [Fact]
    public void ClearForgetsEverythingAndPlacementStartsOver()
    {
        using var world = new AtlasFixture();
        var atlas = new DynamicSpriteAtlas(256, 3);
        // Fetched before Clear, so the check below also shows that the same texture is wiped and
        // not swapped for another.
        var tex = atlas.GetAtlasTexture();
        atlas.AddSprite("a", Image(40, 40, 1));
        atlas.AddSprite("b", Image(40, 40, 2));

        atlas.Clear();

        Assert.False(atlas.TryGetSpriteRect("a", out _));
        Assert.False(atlas.TryGetSpriteRect("b", out _));
        Assert.True(IsClear(tex, new Rect(0, 0, 256, 256)));
        atlas.AddSprite("c", Image(10, 10, 3));
        // The second constructor argument sets the border: with 3 the first image starts at 6,
        // where the default starts at 4.
        Assert.Equal(new Rect(6, 6, 10, 10), RectOf(atlas, "c"));
    }

    [Fact]
    public void RemovedBlocksAreUsedAgainOnceTheAtlasIsFull()
    {
        using var f = new AtlasFixture();
        var atlas = new DynamicSpriteAtlas(128);
        var tex = atlas.GetAtlasTexture();
        // 24 x 24 blocks: five per row and column.
        for (var i = 0; i < 25; i++) Assert.True(atlas.AddSprite("s" + i, Image(16, 16, (byte)i)));
        // All 25 sprites are still referenced, so none may be evicted and the add is refused with
        // a warning.
        Assert.False(atlas.AddSprite("full", Image(16, 16, 99)));

        // The even numbers from 0 to 24 are 13 sprites, so 13 new ones of the same size fill the
        // atlas again exactly.
        for (var i = 0; i < 25; i += 2) atlas.RemoveSprite("s" + i);
        for (var i = 0; i < 13; i++) Assert.True(atlas.AddSprite("n" + i, Image(16, 16, (byte)(100 + i))));

        // The 12 odd sprites that stayed and the 13 new ones, each with the tag its image was made
        // with.
        var live = Enumerable.Range(0, 25).Where(i => i % 2 == 1).Select(i => ("s" + i, (byte)i))
            .Concat(Enumerable.Range(0, 13).Select(i => ("n" + i, (byte)(100 + i)))).ToList();
        foreach (var (name, tag) in live) Assert.True(HoldsImage(tex, RectOf(atlas, name), tag), name);
        AssertNoOverlap(atlas, live.Select(l => l.Item1));

        // Once everything is gone, the largest image fits again.
        foreach (var (name, _) in live) atlas.RemoveSprite(name);
        // 120 + 8 = 128 needs the whole atlas, so the 25 freed blocks must count as one space
        // again.
        Assert.True(atlas.AddSprite("big", Image(120, 120, 7)));
        Assert.Equal(new Rect(4, 4, 120, 120), RectOf(atlas, "big"));
        Assert.Equal(new[] { "Failed to make space for sprite: full" }, f.Warnings);
    }

    /// <summary>
    /// Compares each pair once. RectOf fails the test for a name without a record, so a lost sprite
    /// can't slip through as one that doesn't overlap.
    /// </summary>
    internal static void AssertNoOverlap(DynamicSpriteAtlas atlas, IEnumerable<string> names)
    {
        var rects = names.Select(n => (n, RectOf(atlas, n))).ToList();
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Item2.Overlaps(rects[j].Item2), $"{rects[i].n} overlaps {rects[j].n}");
    }
}
