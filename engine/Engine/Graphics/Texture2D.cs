using Engine.Scene;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Graphics;

/// <summary>
/// An RGBA texture held in memory, row 0 at the top. Pixel changes become visible to renderers after <see cref="Apply"/>,
/// which bumps <see cref="Revision"/>; renderers upload a texture when its revision moved.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _pixels;

    /// <summary>A texture of the size, every pixel transparent black.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not positive.</exception>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Raw pixel data; four bytes per pixel, rows top to bottom.</summary>
    public byte[] RawData => _pixels;

    /// <summary>Counts <see cref="Apply"/> calls.</summary>
    public int Revision { get; private set; }

    /// <summary>Counts texture uploads performed by a renderer.</summary>
    public int UploadCount { get; set; }

    /// <summary>Renderer-owned data (GPU handle); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    /// <summary>
    /// The pixel at column <paramref name="x"/>, row <paramref name="y"/> (row 0 at the top); throws <see
    /// cref="ArgumentOutOfRangeException"/> outside the texture.
    /// </summary>
    public Color32 GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>
    /// Sets the pixel at column <paramref name="x"/>, row <paramref name="y"/>; renderers see it after <see
    /// cref="Apply"/>.
    /// </summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        var i = Index(x, y);
        _pixels[i] = c.R; _pixels[i + 1] = c.G; _pixels[i + 2] = c.B; _pixels[i + 3] = c.A;
    }

    /// <summary>A copy of every pixel, rows top to bottom.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (int i = 0, p = 0; i < result.Length; i++, p += 4)
            result[i] = new Color32(_pixels[p], _pixels[p + 1], _pixels[p + 2], _pixels[p + 3]);
        return result;
    }

    /// <summary>Copies a block of pixels from another texture (bounds checked).</summary>
    public void CopyFrom(Texture2D source, int srcX, int srcY, int width, int height, int dstX, int dstY)
    {
        if (srcX < 0 || srcY < 0 || srcX + width > source.Width || srcY + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(source), "source block outside the texture");
        if (dstX < 0 || dstY < 0 || dstX + width > Width || dstY + height > Height)
            throw new ArgumentOutOfRangeException(nameof(dstX), "target block outside the texture");
        for (var row = 0; row < height; row++)
            Buffer.BlockCopy(source._pixels, ((srcY + row) * source.Width + srcX) * 4, _pixels, ((dstY + row) * Width + dstX) * 4, width * 4);
    }

    /// <summary>Sets every pixel to <paramref name="c"/>; renderers see it after <see cref="Apply"/>.</summary>
    public void Fill(Color32 c)
    {
        for (var p = 0; p < _pixels.Length; p += 4)
        {
            _pixels[p] = c.R; _pixels[p + 1] = c.G; _pixels[p + 2] = c.B; _pixels[p + 3] = c.A;
        }
    }

    /// <summary>Makes the pixel changes visible to renderers (the texture is uploaded again).</summary>
    public void Apply() => Revision++;

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Replaces size and pixels with a decoded PNG (or JPEG); false when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Width = img.Width;
            Height = img.Height;
            _pixels = img.Data;
            Apply();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return false;
        }
    }

    /// <summary>A texture decoded from PNG or JPEG bytes.</summary>
    /// <exception cref="FormatException">The bytes are no image.</exception>
    public static Texture2D FromPng(byte[] data)
    {
        var t = new Texture2D(1, 1);
        if (!t.LoadImage(data)) throw new FormatException("data is not a PNG or JPEG image");
        return t;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x},{y}) outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    /// <inheritdoc/>
    protected override void OnAssetDestroyed() => _pixels = Array.Empty<byte>();
}
