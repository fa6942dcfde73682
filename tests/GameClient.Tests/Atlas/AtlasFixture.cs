using Engine.Graphics;
using Engine.Logging;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Atlas;

/// <summary>A test world with captured warnings, and images whose every pixel tells where it came from.</summary>
public sealed class AtlasFixture : TestWorld
{
    public AtlasFixture() : base("atlas-tests-")
    {
    }

    public List<string> Warnings => Logs.Of(LogType.Warning);

    /// <summary>Pixel (x, y) holds (x, y, tag, 255), so a shifted, flipped or foreign copy shows.</summary>
    public static Texture2D Image(int width, int height, byte tag)
    {
        var t = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, new Color32((byte)x, (byte)y, tag, 255));
        return t;
    }

    /// <summary>Whether the atlas holds the image made by <see cref="Image"/> at the rectangle's origin.</summary>
    public static bool HoldsImage(Texture2D atlas, Rect rect, byte tag)
    {
        for (var y = 0; y < (int)rect.Height; y++)
            for (var x = 0; x < (int)rect.Width; x++)
                if (atlas.GetPixel((int)rect.X + x, (int)rect.Y + y) != new Color32((byte)x, (byte)y, tag, 255)) return false;
        return true;
    }

    public static bool IsClear(Texture2D atlas, Rect rect)
    {
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
                if (atlas.GetPixel(x, y) != Color32.Clear) return false;
        return true;
    }

    public static Rect RectOf(DynamicSpriteAtlas atlas, string name)
    {
        Assert.True(atlas.TryGetSpriteRect(name, out var rect), $"no record \"{name}\"");
        return rect;
    }
}
