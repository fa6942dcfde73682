using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Graphics;
using Engine.UI;
using Raylib_cs;
using EngineTexture = Engine.Graphics.Texture2D;
using Rect = Engine.Graphics.Rect;

namespace Engine.Desktop;

/// <summary>Draws the UI stage and scene sprites with Raylib; logical coordinates are multiplied by <see cref="Scale"/>.</summary>
public sealed class RaylibUIRenderer : IUIRenderer, IDisposable
{
    private readonly GlyphCache _glyphs;
    private readonly Stack<Rectangle> _clips = new();
    private readonly List<GpuTexture> _uploaded = new();
    private readonly List<string> _lines = new();

    public RaylibUIRenderer(GlyphCache glyphs) => _glyphs = glyphs;

    /// <summary>Logical pixels to window pixels.</summary>
    public float Scale { get; set; } = 1f;

    public GlyphCache Glyphs => _glyphs;

    public void FillRect(Rect rect, Color32 color, float radius)
    {
        DrawCalls++;
        if (color.A == 0) return;
        var r = ToScreen(rect);
        if (radius <= 0.01f)
        {
            Raylib.DrawRectangleRec(r, C(color));
            return;
        }
        var min = Math.Min(r.Width, r.Height);
        if (min <= 0) return;
        var roundness = Math.Clamp(radius * Scale * 2 / min, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, Segments(radius), C(color));
    }

    public void FillGradient(Rect rect, Color32 top, Color32 bottom, float radius)
    {
        DrawCalls++;
        var r = ToScreen(rect);
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y), w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        if (w <= 0 || h <= 0) return;
        var rad = Math.Min(radius * Scale, Math.Min(w, h) / 2f);
        if (rad < 0.5f)
        {
            Raylib.DrawRectangleGradientV(x, y, w, h, C(top), C(bottom));
            return;
        }
        // The straight middle in one gradient; the rows of the rounded ends one by one, each inset by the corner
        // circle and shaded with the colour of its height.
        var band = (int)MathF.Ceiling(rad);
        if (h > 2 * band) Raylib.DrawRectangleGradientV(x, y + band, w, h - 2 * band, C(Mix(top, bottom, (float)band / h)), C(Mix(top, bottom, (float)(h - band) / h)));
        for (var row = 0; row < Math.Min(band, h - band); row++)
        {
            FillRow(x, y + row, w, row, rad, Mix(top, bottom, (row + 0.5f) / h));
            FillRow(x, y + h - 1 - row, w, row, rad, Mix(top, bottom, (h - row - 0.5f) / h));
        }
        if (h < 2 * band && h % 2 == 1) FillRow(x, y + h / 2, w, h / 2, rad, Mix(top, bottom, 0.5f));
    }

    /// <summary>Draw calls of the current frame (the host counts them to know a frame shows something).</summary>
    public int DrawCalls { get; set; }

    // One pixel row of a rounded end: <paramref name="row"/> pixels from the outer edge.
    private static void FillRow(int x, int y, int w, int row, float radius, Color32 color)
    {
        var dy = radius - (row + 0.5f);
        var inset = radius - MathF.Sqrt(Math.Max(0, radius * radius - dy * dy));
        var left = x + inset;
        var width = w - 2 * inset;
        if (width > 0) Raylib.DrawRectangleRec(new Rectangle(left, y, width, 1), C(color));
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public void FillEllipse(Rect rect, Color32 color)
    {
        DrawCalls++;
        if (color.A == 0) return;
        var r = ToScreen(rect);
        Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, C(color));
    }

    public void StrokeRect(Rect rect, Color32 color, float width, float radius)
    {
        DrawCalls++;
        if (color.A == 0 || width <= 0) return;
        var r = ToScreen(rect);
        var min = Math.Min(r.Width, r.Height);
        var roundness = radius <= 0 || min <= 0 ? 0 : Math.Clamp(radius * Scale * 2 / min, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments(radius), Math.Max(1f, width * Scale), C(color));
    }

    public void DrawTexture(EngineTexture texture, Rect source, Rect target, Color32 tint)
    {
        DrawCalls++;
        var gpu = Upload(texture);
        if (gpu == null) return;
        Raylib.DrawTexturePro(gpu.Texture, new Rectangle(source.X, source.Y, source.Width, source.Height), ToScreen(target), Vector2.Zero, 0, C(tint));
    }

    public void DrawText(string text, Rect box, TextStyle style)
    {
        DrawCalls++;
        if (string.IsNullOrEmpty(text) || style.Color.A == 0) return;
        var px = Math.Max(6, (int)MathF.Round(style.Size * Scale));
        var font = _glyphs.Get(px, text);
        var size = (float)px;
        var spacing = 0f;
        var sbox = ToScreen(box);
        var lines = Wrap(font, text, size, spacing, sbox.Width);
        var lineHeight = size * 1.25f;
        var total = lineHeight * lines.Count;
        var y = style.VerticalAlign switch
        {
            VerticalAlign.Middle => sbox.Y + (sbox.Height - total) / 2,
            VerticalAlign.Bottom => sbox.Y + sbox.Height - total,
            _ => sbox.Y,
        } + (lineHeight - size) / 2;
        foreach (var line in lines)
        {
            var w = Raylib.MeasureTextEx(font, line, size, spacing).X;
            var x = style.Align switch
            {
                TextAlign.Center => sbox.X + (sbox.Width - w) / 2,
                TextAlign.Right => sbox.X + sbox.Width - w,
                _ => sbox.X,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (style.ShadowColor.A > 0 && style.ShadowOffset > 0)
            {
                var o = Math.Max(1f, style.ShadowOffset * Scale);
                Raylib.DrawTextEx(font, line, pos + new Vector2(o, o), size, spacing, C(style.ShadowColor));
            }
            if (style.OutlineColor.A > 0 && style.OutlineWidth > 0)
            {
                var o = Math.Max(1f, MathF.Round(style.OutlineWidth * Scale));
                var oc = C(style.OutlineColor);
                for (var dx = -o; dx <= o; dx += o)
                    for (var dy = -o; dy <= o; dy += o)
                        if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, line, pos + new Vector2(dx, dy), size, spacing, oc);
            }
            Raylib.DrawTextEx(font, line, pos, size, spacing, C(style.Color));
            y += lineHeight;
        }
    }

    public void PushClip(Rect rect)
    {
        var r = ToScreen(rect);
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            var x0 = Math.Max(r.X, p.X);
            var y0 = Math.Max(r.Y, p.Y);
            var x1 = Math.Min(r.X + r.Width, p.X + p.Width);
            var y1 = Math.Min(r.Y + r.Height, p.Y + p.Height);
            r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
    }

    /// <summary>Draws every visible scene sprite (below the UI).</summary>
    public void DrawSceneSprites()
    {
        foreach (var r in SpriteRenderer.CollectVisible())
        {
            if (r.Sprite == null || !r.Sprite.Texture.IsAlive) continue;
            DrawTexture(r.Sprite.Texture, r.Sprite.Rect, r.Bounds(Vector2.Zero), r.Color);
        }
    }

    /// <summary>Textures held by the graphics driver for the game's images, and their pixel bytes (RGBA).</summary>
    public (int Count, long Bytes) UploadedTextures => (_uploaded.Count, _uploaded.Sum(g => 4L * g.Width * g.Height));

    public void Dispose()
    {
        foreach (var g in _uploaded)
            if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        _uploaded.Clear();
    }

    // The lines of the text being drawn, reused from call to call: a one-line text that fits allocates nothing.
    private List<string> Wrap(Font font, string text, float size, float spacing, float width)
    {
        var result = _lines;
        result.Clear();
        var normalized = text.Replace("\r\n", "\n");
        if (normalized.IndexOf('\n') < 0) WrapParagraph(result, font, normalized, size, spacing, width);
        else foreach (var para in normalized.Split('\n')) WrapParagraph(result, font, para, size, spacing, width);
        return result;
    }

    private static void WrapParagraph(List<string> result, Font font, string para, float size, float spacing, float width)
    {
        if (width <= 0 || Raylib.MeasureTextEx(font, para, size, spacing).X <= width + 0.5f)
        {
            result.Add(para);
            return;
        }
        var line = new StringBuilder();
        var lastSpace = -1;
        foreach (var rune in para.EnumerateRunes())
        {
            line.Append(rune.ToString());
            if (rune.Value == ' ') lastSpace = line.Length - 1;
            if (Raylib.MeasureTextEx(font, line.ToString(), size, spacing).X <= width + 0.5f || line.Length <= rune.Utf16SequenceLength) continue;
            // Break at the last space for Latin words, anywhere for CJK.
            string rest;
            if (lastSpace > 0 && rune.Value < 0x2E80)
            {
                result.Add(line.ToString(0, lastSpace));
                rest = line.ToString(lastSpace + 1, line.Length - lastSpace - 1);
            }
            else
            {
                result.Add(line.ToString(0, line.Length - rune.Utf16SequenceLength));
                rest = rune.ToString();
            }
            line.Clear().Append(rest);
            lastSpace = -1;
        }
        if (line.Length > 0) result.Add(line.ToString());
    }

    private GpuTexture? Upload(EngineTexture texture)
    {
        if (!texture.IsAlive || texture.Width <= 0) return null;
        var gpu = texture.RendererData as GpuTexture;
        if (gpu != null && gpu.Revision == texture.Revision && gpu.Width == texture.Width && gpu.Height == texture.Height) return gpu;
        if (gpu != null && gpu.Texture.Id != 0 && gpu.Width == texture.Width && gpu.Height == texture.Height)
        {
            Raylib.UpdateTexture(gpu.Texture, texture.RawData);
            gpu.Revision = texture.Revision;
            texture.UploadCount++;
            return gpu;
        }
        if (gpu != null && gpu.Texture.Id != 0)
        {
            Raylib.UnloadTexture(gpu.Texture);
            _uploaded.Remove(gpu);
        }
        var handle = GCHandle.Alloc(texture.RawData, GCHandleType.Pinned);
        Raylib_cs.Texture2D tex;
        try
        {
            unsafe
            {
                var image = new Image
                {
                    Data = (void*)handle.AddrOfPinnedObject(),
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        finally
        {
            handle.Free();
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        gpu = new GpuTexture { Texture = tex, Revision = texture.Revision, Width = texture.Width, Height = texture.Height };
        texture.RendererData = gpu;
        texture.UploadCount++;
        _uploaded.Add(gpu);
        return gpu;
    }

    private Rectangle ToScreen(Rect r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);

    private int Segments(float radius) => Math.Clamp((int)(radius * Scale / 2), 6, 32);

    private static Color C(Color32 c) => new(c.R, c.G, c.B, c.A);

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Revision;
        public int Width;
        public int Height;
    }
}
