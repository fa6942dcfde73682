/*
 * Picks the text font by trying sources in order and stopping at the first that fits: the setting,
 * fontconfig's Chinese matches, then its default sans font. Each fontconfig answer is plain text
 * from a child process, which is cut into paths and filtered before use. A file is reported as
 * CJK-capable only after its own character map has been read, whatever fontconfig claims. A failed
 * tool run yields empty text, so the search falls through to the next step instead of throwing.
 */
using System.Diagnostics;
using Engine.Logging;

namespace Engine.Desktop;

/// <summary>
/// Finds a font file: the configured one, else a CJK-capable font through fontconfig, else a Latin sans font
/// (with a warning that Chinese will not render). Null means the renderer's built-in font.
/// </summary>
public static class FontLocator
{
    /// <summary>Environment variable naming a font file to use instead of the fontconfig search.</summary>
    public const string FontPathVariable = "GAMECLIENT_FONT";

    public static string? Locate(string? configured, out bool supportsCjk)
    {
        supportsCjk = false;
        // A non-blank configured path hides the environment variable, even when that path turns
        // out not to exist.
        var setting = string.IsNullOrWhiteSpace(configured) ? Environment.GetEnvironmentVariable(FontPathVariable) : configured;
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (!File.Exists(setting))
            {
                Log.Warning($"font \"{setting}\" not found; searching the system fonts");
            }
            else if (CoversChinese(setting))
            {
                supportsCjk = true;
                return setting;
            }
            else
            {
                Log.Warning($"font \"{setting}\" has no glyphs for the Chinese texts; searching the system fonts for one that has");
            }
        }

        // fc-match names its nearest match even when no font supports the language, so its answer
        // is checked too; fc-list then offers the whole list.
        var cjk = FirstExisting(FontConfig("fc-match", "-f", "%{file}", "sans-serif:lang=zh-cn"), requireCjk: true)
                  ?? FirstExisting(FontConfig("fc-list", ":lang=zh", "file"), requireCjk: true);
        if (cjk != null)
        {
            supportsCjk = true;
            return cjk;
        }

        // A setting rejected above for lacking Chinese is not reconsidered here, so the Latin font
        // may differ from the configured one.
        var latin = FirstExisting(FontConfig("fc-match", "-f", "%{file}", "sans-serif"), requireCjk: false);
        Log.Warning(latin != null
            ? $"no CJK-capable font found (install fonts-noto-cjk or set {FontPathVariable}); using {Path.GetFileName(latin)}, Chinese texts will not render"
            : $"no font found through fontconfig (set {FontPathVariable}); using the built-in Latin font, Chinese texts will not render");
        return latin;
    }

    /// <summary>True when the font file maps the Chinese sample characters (a file that cannot be read does not).</summary>
    public static bool CoversChinese(string file)
    {
        try
        {
            // A damaged font can send the table reads past the end of the span; the resulting
            // ArgumentOutOfRangeException counts as not covered.
            using var font = FontFile.Open(file); // mapped, first face of a collection: only the tables read become resident
            return Covers(font);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private static string? FirstExisting(string output, bool requireCjk)
    {
        var candidates = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':').Trim())
            .Where(f => f.Length > 0 && File.Exists(f) && IsLoadable(f))
            .ToList();
        if (requireCjk)
        {
            var cjkList = CjkFiles();
            // Prefer a regular sans face when the list has several.
            return candidates.Where(cjkList.Contains).OrderBy(f => Rank(Path.GetFileName(f))).FirstOrDefault(CoversChinese);
        }
        return candidates.FirstOrDefault();
    }

    /// <summary>
    /// Lower is better, and the weights keep the criteria in order: NotoSansCJK-Regular scores 0, a
    /// Sans Mono Regular 1, a Sans Bold 2, a Serif Regular 4.
    /// </summary>
    private static int Rank(string file)
    {
        var r = 0;
        if (!file.Contains("Sans", StringComparison.OrdinalIgnoreCase)) r += 4;
        if (!file.Contains("Regular", StringComparison.OrdinalIgnoreCase)) r += 2;
        if (file.Contains("Mono", StringComparison.OrdinalIgnoreCase)) r += 1;
        return r;
    }

    private static HashSet<string>? _cjkFiles;

    /// <summary>
    /// Filled once per process; an empty result is kept as well, so fonts installed later go
    /// unnoticed until a restart.
    /// </summary>
    private static HashSet<string> CjkFiles() => _cjkFiles ??= FontConfig("fc-list", ":lang=zh", "file")
        .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(l => l.TrimEnd(':').Trim())
        .ToHashSet();

    private static bool IsLoadable(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf" or ".ttc" or ".otc";
    }

    private static string FontConfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return "";
            // Output is drained before waiting, since a child blocked on a full pipe would not
            // exit.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return text;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return "";
        }
    }

    private static unsafe bool Covers(FontFile font) => FontCoverage.Covers(new ReadOnlySpan<byte>(font.Data, font.Length), FontCoverage.ChineseSample);
}
