/*
 * Checks how fonts are judged able to show a text, and what the application does with a configured
 * font that cannot. The theory builds tiny fonts in memory, holding a character map and no glyphs:
 * Format4Font and Format12Font write the map, and Sfnt wraps it in a font file. The other tests
 * use installed fonts, directly through FontLocator and then by running the application with the
 * Latin font configured.
 */
using System.Buffers.Binary;
using Engine.Desktop;

namespace EndToEnd.Tests;

public class FontCoverageTests
{
    /// <summary>
    /// Tests that need this font return early, and so pass, on a machine without it.
    /// </summary>
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // A font of nothing but a character map: one format-4 segment per range (by delta), and the closing 0xFFFF one.
    private static byte[] Format4Font(params (char First, char Last)[] ranges)
    {
        // Format 4 requires a last segment ending at 0xFFFF; the ranges before it must be given in
        // ascending order.
        var segments = ranges.Append(('\uffff', '\uffff')).ToArray();
        // 14 bytes of header, 2 of padding and four 2-byte arrays with one entry per segment: two
        // segments take 32 bytes. The fourth array, the range offsets, stays zero, which means
        // glyphs come from the delta alone.
        var sub = new byte[16 + 8 * segments.Length];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), (ushort)(2 * segments.Length));
        for (var i = 0; i < segments.Length; i++)
        {
            var (first, last) = segments[i];
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14 + 2 * i), last);
            // The start codes follow the end codes and the two padding bytes, hence 16 and not 14.
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16 + 2 * segments.Length + 2 * i), first);
            // Glyphs 1, 2, ... from the range's first character; the closing segment maps to glyph 0.
            var delta = first == '\uffff' ? 1 : 1 - first;
            // Glyph is character plus delta, modulo 65536: for 'A' (65) the delta is -64, giving
            // glyph 1, and 0xFFFF + 1 wraps to 0. The cast is unchecked because high starting
            // characters give deltas below the range of a short.
            BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(16 + 4 * segments.Length + 2 * i), unchecked((short)delta));
        }
        return Sfnt(sub, platform: 3, encoding: 1);
    }

    /// <summary>
    /// A 16-byte header and one 12-byte group, mapping the range to glyphs from 1 upwards. Its
    /// 32-bit codes can also describe characters beyond U+FFFF.
    /// </summary>
    private static byte[] Format12Font(int first, int last)
    {
        var sub = new byte[28];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(4), (uint)sub.Length);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(16), (uint)first);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(20), (uint)last);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(24), 1);
        return Sfnt(sub, platform: 3, encoding: 10);
    }

    /// <summary>
    /// Lays out a font with one table: 12 bytes of header, a 16-byte table record, then the
    /// character map's 12-byte header and the subtable at 40.
    /// </summary>
    private static byte[] Sfnt(byte[] subtable, ushort platform, ushort encoding)
    {
        var font = new byte[12 + 16 + 12 + subtable.Length];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        "cmap"u8.CopyTo(font.AsSpan(12));
        // Table offset from the start of the file; the subtable's offset of 12 below counts from
        // the table, so 28 + 12 = 40.
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(30), 1);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(32), platform);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(34), encoding);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(36), 12);
        subtable.CopyTo(font, 40);
        return font;
    }

    /// <summary>
    /// The emoji is a surrogate pair in the string, so that case also covers reading it as one code
    /// point, U+1F600. The last font is 64 zero bytes and names no tables.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> Cases => new()
    {
        { "Latin only", Format4Font(('A', 'z')), "登录", false },
        { "Latin only, Latin text", Format4Font(('A', 'z')), "Login", true },
        { "Latin and CJK", Format4Font(('A', 'z'), ('\u4e00', '\u9fff')), "登录Login", true },
        { "CJK but one character outside", Format4Font(('\u4e00', '\u7000')), "登录", false }, // 录 U+5F55 is in, 登 U+767B is not
        { "full repertoire map", Format12Font(0x4e00, 0x9fff), "登录版本", true },
        { "full repertoire map, emoji outside", Format12Font(0x4e00, 0x9fff), "登😀", false },
        { "no character map", new byte[64], "A", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFontCoversATextOnlyWhenItsMapHasEveryCharacter(string name, byte[] font, string text, bool covered) =>
        Assert.True(FontCoverage.Covers(font, text) == covered, name);

    [Fact]
    public void TheInstalledFontsAreToldApart()
    {
        if (!File.Exists(Latin)) return; // fonts-dejavu-core is installed by .ci/run
        Assert.False(FontLocator.CoversChinese(Latin));
        var cjk = Directory.EnumerateFiles("/usr/share/fonts", "*CJK*", SearchOption.AllDirectories).FirstOrDefault();
        if (cjk != null) Assert.True(FontLocator.CoversChinese(cjk), cjk); // a collection: its first face
    }

    /// <summary>
    /// Runs three frames with the Latin font set through the environment, then reads the log: it
    /// must give the warning, must not name that font as the one in use, and must name some other.
    /// </summary>
    [XvfbFact]
    public void AConfiguredFontWithoutChineseIsWarnedAboutAndReplaced()
    {
        if (!File.Exists(Latin)) return;
        var dir = Directory.CreateTempSubdirectory("window-font-").FullName;
        try
        {
            var (code, output) = DisplayRunner.RunApp(new[] { "--frames", "3", "--data-dir", dir }, TimeSpan.FromSeconds(60),
                environment: new Dictionary<string, string> { [FontLocator.FontPathVariable] = Latin });
            Assert.True(code == 0, output);
            Assert.Contains($"font \"{Latin}\" has no glyphs for the Chinese texts; searching the system fonts", output);
            Assert.DoesNotContain($"text font: {Latin}", output);
            Assert.Matches(@"text font: \S+ \(Chinese: (yes|no)\)", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
