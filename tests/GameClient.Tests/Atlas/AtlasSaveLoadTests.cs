/*
 * Tests saving a sprite atlas as a png and json pair and loading it again. Each test works in its
 * own temporary folder, usually saving from one atlas and loading into a fresh one, then comparing
 * pixels, rectangles and records. Further tests use the loaded atlas: which restored sprites are
 * evicted, how references protect them, and where new sprites land. The last one interrupts a save
 * at named steps and checks that the pair on disk still belongs together.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Storage;
using GameCommon;
using static GameClient.Tests.Atlas.AtlasFixture;

namespace GameClient.Tests.Atlas;

public sealed class AtlasSaveLoadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atlas-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void RoundTripKeepsEveryPixelRectAndPivotAndWritesOneJsonLine()
    {
        using var world = new AtlasFixture();
        var atlas = new DynamicSpriteAtlas(256);
        atlas.AddSprite("a", Image(30, 20, 1));
        atlas.AddSprite("b", Image(17, 41, 2));
        Assert.True(atlas.TryGetSpriteInfo("b", out var info));
        // The info is the atlas's live record, not a copy, so this pivot is what the save writes.
        info.pivot = new Vector2(0f, 0.25f);
        atlas.SaveAtlas(PathOf("ui"));

        // Each image sits 4 pixels inside a block 8 pixels larger than itself. Block "a" is 28
        // high, so "b", too tall for the space to its right, starts below it at y = 28 + 4 = 32.
        Assert.Equal(
            "{\"version\":1,\"sprites\":[" +
            "{\"name\":\"a\",\"x\":4,\"y\":4,\"width\":30,\"height\":20,\"pivotX\":0.5,\"pivotY\":0.5}," +
            "{\"name\":\"b\",\"x\":4,\"y\":32,\"width\":17,\"height\":41,\"pivotX\":0,\"pivotY\":0.25}]}",
            File.ReadAllText(PathOf("ui.json")));

        var loaded = new DynamicSpriteAtlas(256);
        // A sprite present before the load shows that loading replaces the contents and does not
        // add to them.
        loaded.AddSprite("gone", Image(8, 8, 9));
        loaded.LoadAtlas(PathOf("ui"));

        Assert.Equal(atlas.GetAtlasTexture().RawData, loaded.GetAtlasTexture().RawData);
        Assert.False(loaded.TryGetSpriteRect("gone", out _));
        foreach (var name in new[] { "a", "b" })
        {
            Assert.True(atlas.TryGetSpriteInfo(name, out var before));
            Assert.True(loaded.TryGetSpriteInfo(name, out var after));
            Assert.Equal(before.rect, after.rect);
            Assert.Equal(before.pivot, after.pivot);
            // Reference counts are not in the file: a restored record starts at 0 and can be
            // evicted until someone adds it by name.
            Assert.Equal(0, after.referenceCount);
        }
    }

    [Fact]
    public void EmptyAtlasSavesVersionAndEmptyList()
    {
        using var world = new AtlasFixture();
        new DynamicSpriteAtlas(64).SaveAtlas(PathOf("empty"));
        Assert.Equal("{\"version\":1,\"sprites\":[]}", File.ReadAllText(PathOf("empty.json")));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("1.0")]
    public void AnyVersionLoadsAlikeAndNumbersMayBeFractional(string version)
    {
        using var world = new AtlasFixture();
        // The pair is written by hand, since a save writes version 1 and whole numbers for the
        // rectangle.
        File.WriteAllBytes(PathOf("v.png"), new Texture2D(64, 64).EncodeToPNG());
        File.WriteAllText(PathOf("v.json"),
            $"{{\"version\":{version},\"sprites\":[{{\"name\":\"a\",\"x\":4.0,\"y\":4,\"width\":10,\"height\":10.0,\"pivotX\":0.5,\"pivotY\":1}}]}}");
        var atlas = new DynamicSpriteAtlas(64);

        atlas.LoadAtlas(PathOf("v"));

        Assert.True(atlas.TryGetSpriteInfo("a", out var info));
        Assert.Equal(new Rect(4, 4, 10, 10), info.rect);
        Assert.Equal(new Vector2(0.5f, 1f), info.pivot);
    }

    [Fact]
    public void LoadFailuresReachTheCallerAndKeepWhatWasDone()
    {
        using var world = new AtlasFixture();
        var atlas = new DynamicSpriteAtlas(64);
        Assert.Throws<FileNotFoundException>(() => atlas.LoadAtlas(PathOf("missing")));

        // The image is valid but the list names "a" twice. The load takes the pixels and the first
        // record, then throws on the second, and what it took stays in the atlas.
        File.WriteAllBytes(PathOf("dup.png"), Image(64, 64, 5).EncodeToPNG());
        File.WriteAllText(PathOf("dup.json"),
            "{\"version\":1,\"sprites\":[{\"name\":\"a\",\"x\":4,\"y\":4,\"width\":8,\"height\":8,\"pivotX\":0.5,\"pivotY\":0.5}," +
            "{\"name\":\"a\",\"x\":20,\"y\":4,\"width\":8,\"height\":8,\"pivotX\":0.5,\"pivotY\":0.5}]}");
        Assert.Throws<ArgumentException>(() => atlas.LoadAtlas(PathOf("dup")));
        Assert.Equal(new Rect(4, 4, 8, 8), RectOf(atlas, "a"));
        Assert.True(HoldsImage(atlas.GetAtlasTexture(), new Rect(0, 0, 64, 64), 5));

        // The bytes are no longer a png, so this load fails on the image with a different
        // exception than the duplicate name gave.
        File.WriteAllText(PathOf("dup.png"), "not an image");
        Assert.Throws<InvalidDataException>(() => atlas.LoadAtlas(PathOf("dup")));
    }

    // Four 16 x 16 sprites fill a 64 atlas (24 x 24 blocks, two by two).
    private DynamicSpriteAtlas SaveFullAtlasAndLoad(AtlasFixture f)
    {
        // Each block is 16 + 8 = 24 wide, and 64 holds two of them with 16 left over, too little
        // for a third. The tags 1 to 4 follow the letters, which lets tests work out a sprite's
        // tag from its name.
        var full = new DynamicSpriteAtlas(64);
        foreach (var (name, tag) in new[] { ("A", 1), ("B", 2), ("C", 3), ("D", 4) }) Assert.True(full.AddSprite(name, Image(16, 16, (byte)tag)));
        full.SaveAtlas(PathOf("full"));
        f.Host.RunFrames(1);
        var atlas = new DynamicSpriteAtlas(64);
        atlas.LoadAtlas(PathOf("full"));
        return atlas;
    }

    [Theory]
    [InlineData("", "A")]
    [InlineData("A", "B")]
    [InlineData("B,A", "C")]
    [InlineData("D,C,A", "B")]
    public void EvictionAfterALoadTakesTheLeastRecentlyUsedFirstInFileOnTies(string usedInOrder, string evicted)
    {
        using var f = new AtlasFixture();
        var atlas = SaveFullAtlasAndLoad(f);
        // Lookups within one frame share a time, so reading every rectangle now keeps the file order for ties.
        var area = RectOf(atlas, evicted);
        // Each lookup gets a frame of its own and so a distinct time. With "B,A" both become newer
        // than C and D, which still tie, and C goes first because it stands earlier in the file.
        foreach (var name in usedInOrder.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            f.Host.RunFrames(1);
            Assert.NotNull(atlas.GetSprite(name));
        }

        // No block is free and the restored records have no references, so this add must evict one
        // of them.
        Assert.True(atlas.AddSprite("E", Image(16, 16, 9)));

        Assert.False(atlas.TryGetSpriteRect(evicted, out _));
        // The new sprite has the same size as the evicted one and takes exactly its place.
        Assert.Equal(area, RectOf(atlas, "E"));
        Assert.True(HoldsImage(atlas.GetAtlasTexture(), area, 9));
        foreach (var other in new[] { "A", "B", "C", "D" }.Where(n => n != evicted))
            Assert.True(HoldsImage(atlas.GetAtlasTexture(), RectOf(atlas, other), (byte)(other[0] - 'A' + 1)), other);
    }

    [Fact]
    public void RemovingARestoredRecordTakesItToMinusOneAndClearsIt()
    {
        using var f = new AtlasFixture();
        var atlas = SaveFullAtlasAndLoad(f);
        // The record is fetched before the removal because the name can't be looked up afterwards;
        // the object still shows the final count and the rectangle to check.
        Assert.True(atlas.TryGetSpriteInfo("B", out var info));

        atlas.RemoveSprite("B");

        Assert.Equal(-1, info.referenceCount);
        Assert.False(atlas.TryGetSpriteRect("B", out _));
        Assert.True(IsClear(atlas.GetAtlasTexture(), info.rect));
    }

    [Fact]
    public void ReferencedRestoredRecordsAreKeptAndTheRestEvictedUntilAFullSizeImageFits()
    {
        using var f = new AtlasFixture();
        var atlas = SaveFullAtlasAndLoad(f);
        // Adding a name the atlas already holds only raises its count, here from 0 to 1; the 4 x 4
        // image is not drawn.
        atlas.AddSprite("C", Image(4, 4, 0));
        // An image of 56 needs a block of 64, the whole atlas. A, B and D are evicted for it, C is
        // kept, and the add fails without bringing the others back.
        Assert.False(atlas.AddSprite("big", Image(56, 56, 7)));
        Assert.Equal(new[] { "Failed to make space for sprite: big" }, f.Warnings);
        Assert.Equal(["C"], new[] { "A", "B", "C", "D" }.Where(n => atlas.TryGetSpriteRect(n, out _)));

        // A second load has no referenced record, so all four can go and the same image fits.
        var again = SaveFullAtlasAndLoad(f);
        Assert.True(again.AddSprite("big", Image(56, 56, 7)));
        Assert.Equal(new Rect(4, 4, 56, 56), RectOf(again, "big"));
        Assert.True(HoldsImage(again.GetAtlasTexture(), new Rect(4, 4, 56, 56), 7));
        Assert.All(new[] { "A", "B", "C", "D" }, n => Assert.False(again.TryGetSpriteRect(n, out _)));
    }

    [Fact]
    public void NewSpritesNeverLandOnRestoredOnes()
    {
        using var world = new AtlasFixture();
        var source = new DynamicSpriteAtlas(256);
        var sizes = new[] { (30, 12), (8, 50), (44, 44), (16, 16), (60, 9), (12, 33) };
        for (var i = 0; i < sizes.Length; i++) source.AddSprite("r" + i, Image(sizes[i].Item1, sizes[i].Item2, (byte)i));
        // The removals leave gaps between the saved sprites, so the loaded atlas has to work out
        // its free space from the remaining rectangles.
        source.RemoveSprite("r1");
        source.RemoveSprite("r3");
        source.SaveAtlas(PathOf("part"));

        var atlas = new DynamicSpriteAtlas(256);
        atlas.LoadAtlas(PathOf("part"));
        var restored = new[] { "r0", "r2", "r4", "r5" };
        foreach (var name in restored) atlas.AddSprite(name, Image(1, 1, 0)); // referenced: never evicted
        var added = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            // Widths run from 10 to 40 and heights from 10 to 34; for i = 8 the image is 15 x 28
            // with tag 58. A refused add is skipped, as the atlas may fill up before the 40th.
            if (!atlas.AddSprite("n" + i, Image(10 + i % 7 * 5, 10 + i % 5 * 6, (byte)(50 + i)))) continue;
            added.Add("n" + i);
        }

        // Without a minimum, the overlap checks could pass on an atlas that refused nearly
        // everything.
        Assert.True(added.Count > 20, $"only {added.Count} sprites were added");
        for (var i = 0; i < restored.Length; i++)
            Assert.True(HoldsImage(atlas.GetAtlasTexture(), RectOf(atlas, restored[i]), (byte)int.Parse(restored[i][1..])), restored[i]);
        DynamicSpriteAtlasTests.AssertNoOverlap(atlas, restored.Concat(added));
    }

    /// <summary>
    /// A type of its own, so that no real failure of the save can pass for the planned stop.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    /// <summary>The save stops dead at a step, as a killed process would: no clean-up runs after it.</summary>
    [Theory]
    [InlineData("staged pair.png", false)]
    [InlineData("staged pair.json", false)]
    [InlineData("committed", true)]
    [InlineData("replaced pair.png", true)]
    [InlineData("replaced pair.json", true)]
    public void ACrashAtAnyStepOfASaveLeavesTheOldPairOrTheNewNeverOneOfEach(string step, bool newPair)
    {
        _ = new AtlasFixture();
        var old = new DynamicSpriteAtlas(64);
        old.AddSprite("old", Image(8, 8, 1));
        old.SaveAtlas(PathOf("pair"));
        var next = new DynamicSpriteAtlas(64);
        next.AddSprite("new", Image(12, 6, 2));
        // The hook is called with the name of each finished step, and throwing from it ends the
        // save there. Up to "committed" the old pair must load; from then on the new one, even
        // when the png is replaced and the json is not yet.
        AtomicFile.AfterStep = s => { if (s == step) throw new SimulatedCrash(); };
        try
        {
            Assert.Throws<SimulatedCrash>(() => next.SaveAtlas(PathOf("pair")));
        }
        finally
        {
            // The hook is static and would break the saves of later tests if it stayed set.
            AtomicFile.AfterStep = null;
        }

        // A fresh atlas knows nothing but the files, so it shows which pair the disk really holds.
        var loaded = new DynamicSpriteAtlas(64);
        loaded.LoadAtlas(PathOf("pair"));

        Assert.Equal((newPair ? next : old).GetAtlasTexture().RawData, loaded.GetAtlasTexture().RawData);
        Assert.Equal(newPair, loaded.TryGetSpriteRect("new", out _));
        Assert.Equal(!newPair, loaded.TryGetSpriteRect("old", out _));
        // The start-up sweep takes what the crash left; only the pair stays.
        AtomicFile.RemoveLeftovers(_dir);
        Assert.Equal(["pair.json", "pair.png"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }
}
