using Engine.Graphics;

namespace Atlas.Bench;

/// <summary>The fixed workload: 4,096 opaque images, 16 to 64 pixels on each side, the same on every run.</summary>
public static class Images
{
    public const int Count = 4096;

    /// <summary>The fill passes hold all images at once: with the default padding of 2 one of them does not fit.</summary>
    public const int FillSize = 4096;
    public const int FillPadding = 1;

    /// <summary>The churn pass keeps the last 128 images in a default atlas (1024, padding 2).</summary>
    public const int ChurnWindow = 128;

    public static Texture2D[] Make(int seed = 4096)
    {
        var random = new Random(seed);
        var images = new Texture2D[Count];
        for (var i = 0; i < Count; i++)
        {
            var t = new Texture2D(random.Next(16, 65), random.Next(16, 65));
            random.NextBytes(t.RawData);
            for (var p = 3; p < t.RawData.Length; p += 4) t.RawData[p] = 255;
            images[i] = t;
        }
        return images;
    }

    public static string Name(int i) => "img" + i;
}
