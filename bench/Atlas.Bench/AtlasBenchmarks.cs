/*
 * Times adding, looking up, removing and churning sprites in a DynamicSpriteAtlas against a
 * baseline of plain pixel copies. Setup builds the images and names once, and records where a
 * throwaway atlas put the images so that CopyOnly can write to the same places. Add, LookUp,
 * Remove and Churn work on _atlas, which an iteration setup replaces beforehand, so they depend on
 * the job running one invocation per iteration.
 */
using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using GameCommon;

namespace Atlas.Bench;

/// <summary>
/// Each benchmark is one pass over the 4,096 images. The baseline copies the same images into a texture at the
/// positions the atlas chose, so the ratio is the atlas's cost over the bare pixel copies.
/// </summary>
[MemoryDiagnoser]
public class AtlasBenchmarks
{
    private Texture2D[] _images = null!;
    private Rect[] _placed = null!;
    private string[] _names = null!;
    private DynamicSpriteAtlas _atlas = null!;
    private Texture2D _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _images = Images.Make();
        _names = Enumerable.Range(0, Images.Count).Select(Images.Name).ToArray();
        var atlas = new DynamicSpriteAtlas(Images.FillSize, Images.FillPadding);
        _placed = new Rect[Images.Count];
        for (var i = 0; i < Images.Count; i++)
        {
            // A rejected image would leave its default Rect in _placed, and the baseline would
            // then copy to a position the atlas never chose, so setup stops instead.
            if (!atlas.AddSprite(_names[i], _images[i])) throw new InvalidOperationException($"image {i} does not fit the fill atlas");
            atlas.TryGetSpriteRect(_names[i], out _placed[i]);
        }
        _target = new Texture2D(Images.FillSize, Images.FillSize);
    }

    [IterationSetup(Target = nameof(Add))]
    public void EmptyAtlas() => _atlas = new DynamicSpriteAtlas(Images.FillSize, Images.FillPadding);

    [IterationSetup(Target = nameof(Churn))]
    public void EmptyDefaultAtlas() => _atlas = new DynamicSpriteAtlas();

    /// <summary>
    /// Remove takes out the names it is given, so the atlas has to be refilled before its next
    /// iteration; filling here keeps that cost out of the measured time.
    /// </summary>
    [IterationSetup(Targets = [nameof(LookUp), nameof(Remove)])]
    public void FilledAtlas()
    {
        _atlas = new DynamicSpriteAtlas(Images.FillSize, Images.FillPadding);
        for (var i = 0; i < Images.Count; i++) _atlas.AddSprite(_names[i], _images[i]);
    }

    [Benchmark(Baseline = true)]
    public int CopyOnly()
    {
        for (var i = 0; i < Images.Count; i++)
        {
            var t = _images[i];
            _target.CopyFrom(t, 0, 0, t.Width, t.Height, (int)_placed[i].X, (int)_placed[i].Y);
        }
        // Returning a value hands the result to BenchmarkDotNet, so the work can't be dropped as
        // dead code.
        return _target.Width;
    }

    [Benchmark]
    public int Add()
    {
        var added = 0;
        for (var i = 0; i < Images.Count; i++)
            if (_atlas.AddSprite(_names[i], _images[i])) added++;
        return added;
    }

    [Benchmark]
    public float LookUp()
    {
        var sum = 0f;
        for (var i = 0; i < Images.Count; i++)
            if (_atlas.TryGetSpriteRect(_names[i], out var r)) sum += r.X;
        return sum;
    }

    [Benchmark]
    public int Remove()
    {
        for (var i = 0; i < Images.Count; i++) _atlas.RemoveSprite(_names[i]);
        return _atlas.GetAtlasTexture().Revision;
    }

    /// <summary>A 1024 atlas holding the last 128 images: add, look up, and drop the oldest, 4,096 times.</summary>
    [Benchmark]
    public int Churn()
    {
        var failed = 0;
        for (var i = 0; i < Images.Count; i++)
        {
            if (!_atlas.AddSprite(_names[i], _images[i])) failed++;
            _atlas.TryGetSpriteRect(_names[i], out _);
            // With a window of 128, step 128 adds img128 and then removes img0, so the add happens
            // while the 128 earlier images still hold their room.
            if (i >= Images.ChurnWindow) _atlas.RemoveSprite(_names[i - Images.ChurnWindow]);
        }
        return failed;
    }
}
