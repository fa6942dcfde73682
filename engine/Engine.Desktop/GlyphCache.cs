using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Rasterised fonts per pixel size, each holding the glyphs the texts have needed so far. A text with a character
/// not yet rasterised at that size rebuilds that size's atlas with the new characters added, so any script the font
/// covers (Chinese included) renders without baking the whole font up front.
/// </summary>
public sealed class GlyphCache : IDisposable
{
    private const int MaxSizes = 16;
    private static readonly int[] Seed = Enumerable.Range(32, 95).Concat("，。！？：；、“”‘’（）《》…—·%".Select(c => (int)c)).ToArray();

    private readonly FontFile? _fontData;
    private readonly string _fileType;
    private readonly Dictionary<int, Entry> _entries = new();
    private long _useCounter;

    public GlyphCache(string? fontPath)
    {
        _fileType = ".ttf";
        if (fontPath == null) return;
        try
        {
            _fontData = FontFile.Open(fontPath);
            _fileType = Path.GetExtension(fontPath).ToLowerInvariant() is ".otf" or ".otc" ? ".otf" : ".ttf";
            FontPath = fontPath;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"font \"{fontPath}\" cannot be read ({e.Message}); using the built-in font");
            _fontData = null;
        }
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath { get; }

    /// <summary>Glyph atlases held by the graphics driver and their pixel bytes (grey and alpha, two bytes a pixel).</summary>
    public (int Count, long Bytes) Atlases =>
        (_entries.Values.Count(e => e.Loaded), _entries.Values.Where(e => e.Loaded).Sum(e => 2L * e.Font.Texture.Width * e.Font.Texture.Height));

    /// <summary>Atlas rebuilds so far (diagnostics).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The font for <paramref name="pixelSize"/> holding every character of <paramref name="text"/>.</summary>
    public Font Get(int pixelSize, string text)
    {
        if (_fontData == null) return Raylib.GetFontDefault();
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        if (!_entries.TryGetValue(pixelSize, out var entry))
        {
            Evict();
            entry = new Entry();
            entry.Codepoints.UnionWith(Seed);
            _entries[pixelSize] = entry;
        }
        entry.LastUse = ++_useCounter;
        var missing = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && entry.Codepoints.Add(rune.Value)) missing = true;
        if (missing || !entry.Loaded) Build(pixelSize, entry);
        return entry.Font;
    }

    private void Build(int pixelSize, Entry entry)
    {
        // Texts drawn earlier in this frame still sit in the render batch with the old texture: draw them before it
        // goes, or a new texture taking the freed id would show them with the wrong glyphs.
        if (entry.Loaded)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(entry.Font);
        }
        var cps = entry.Codepoints.ToArray();
        var font = Load(_fontData!, _fileType, pixelSize, cps);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Warning($"font \"{FontPath}\" did not rasterise at {pixelSize}px; using the built-in font");
            entry.Font = Raylib.GetFontDefault();
            entry.Loaded = false;
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        KeepSpaceWidth(font, pixelSize);
        entry.Font = font;
        entry.Loaded = true;
        Rebuilds++;
        // The rasteriser's scratch (every glyph's bitmap, the atlas image) was freed above; its pages go back now.
        NativeHeap.Trim();
    }

    /// <summary>The space's advance at least a quarter of the size: at small sizes the font's own rounds down to a pixel
    /// or none, and the words of a line run together.</summary>
    internal static unsafe void KeepSpaceWidth(Font font, int pixelSize)
    {
        var index = Raylib.GetGlyphIndex(font, ' ');
        if (index < 0 || index >= font.GlyphCount || font.Glyphs[index].Value != ' ') return;
        var least = (int)MathF.Ceiling(pixelSize * SpaceEm);
        if (font.Glyphs[index].AdvanceX < least) font.Glyphs[index].AdvanceX = least;
    }

    /// <summary>
    /// The loader keeps a copy of every glyph's pixels beside the atlas, for drawing text into images on the CPU, which
    /// nothing here does: freed at once, so a size's glyphs are held once (in the driver's texture), not twice.
    /// Unloading the font later frees nothing more for them.
    /// </summary>
    internal static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>The narrowest space, in ems, that still reads as a gap between words.</summary>
    public const float SpaceEm = 0.25f;

    private static unsafe Font Load(FontFile file, string fileType, int pixelSize, int[] codepoints)
    {
        var type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        fixed (byte* t = type)
        fixed (int* cps = codepoints)
            return Raylib.LoadFontFromMemory((sbyte*)t, file.Data, file.Length, pixelSize, cps, codepoints.Length);
    }

    private void Evict()
    {
        if (_entries.Count < MaxSizes) return;
        var oldest = _entries.MinBy(kv => kv.Value.LastUse);
        if (oldest.Value.Loaded)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(oldest.Value.Font);
        }
        _entries.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Loaded) Raylib.UnloadFont(e.Font);
        _entries.Clear();
        _fontData?.Dispose();
    }

    private sealed class Entry
    {
        public readonly HashSet<int> Codepoints = new();
        public Font Font;
        public bool Loaded;
        public long LastUse;
    }
}
