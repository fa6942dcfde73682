using System.Text;
using System.Text.RegularExpressions;
using Engine.Hosting;

namespace Engine.Storage;

/// <summary>
/// Replaces files so that a crash leaves the old content or the new, never a mix. A file is written whole under a
/// temporary name in its folder (".name.&lt;32 hex digits&gt;.tmp"), flushed and renamed over the target. Files that
/// belong together are written as a group (<see cref="WriteGroup"/>): staged the same way and committed by a record
/// written last, then renamed into place; the group's next read (<see cref="Recover"/>) or the start-up sweep
/// (<see cref="RemoveLeftovers"/>) finishes a committed group, and the sweep drops the staged files of one that was
/// not. One writer at a time per file.
/// </summary>
public static partial class AtomicFile
{
    static AtomicFile() => ProcessState.Register(static () => AfterStep = null);

    private const string CommitSuffix = ".atomic-commit";

    /// <summary>Called after each step of a group write with its name; a test throws from it to stand for a crash.</summary>
    internal static Action<string>? AfterStep;

    /// <param name="flushToDisk">false for a file that something else makes durable (a later sync of its folder's
    /// contents); the rename still never shows a partial file to a reader.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        var tmp = Stage(path, bytes, flushToDisk, null);
        try
        {
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Writes <paramref name="text"/> as UTF-8 (no byte-order mark) the way <see cref="WriteAllBytes"/> writes bytes.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>
    /// Writes the file only when none is there, with <paramref name="unixMode"/> from its creation on (a key that no
    /// other user may read even while it is written); false when the file exists, also when another writer made it
    /// first.
    /// </summary>
    public static bool TryCreate(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null)
    {
        if (File.Exists(path)) return false;
        var tmp = Stage(path, bytes, flushToDisk: true, unixMode);
        try
        {
            File.Move(tmp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Replaces every file of <paramref name="files"/> (all in one folder) so that, once <see cref="Recover"/> has run
    /// for the first of them, a reader finds either all the old files or all the new ones. The commit point is the
    /// record beside the first file; before it a failure removes what was staged, after it the renames are finished by
    /// the next <see cref="Recover"/>.
    /// </summary>
    public static void WriteGroup(IReadOnlyList<KeyValuePair<string, byte[]>> files)
    {
        if (files.Count == 0) return;
        var first = Path.GetFullPath(files[0].Key);
        var folder = Path.GetDirectoryName(first)!;
        if (files.Any(f => Path.GetDirectoryName(Path.GetFullPath(f.Key)) != folder))
            throw new ArgumentException("the files of a group must share one folder", nameof(files));
        Recover(first);

        var staged = new List<(string Temp, string Target)>();
        try
        {
            foreach (var (path, bytes) in files)
            {
                var target = Path.GetFullPath(path);
                staged.Add((Stage(target, bytes, flushToDisk: true, null), target));
                AfterStep?.Invoke("staged " + Path.GetFileName(target));
            }
            var record = string.Join("\n", staged.Select(s => Path.GetFileName(s.Temp) + "\t" + Path.GetFileName(s.Target)));
            WriteAllBytes(RecordOf(first), Utf8.GetBytes(record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var (temp, _) in staged)
                if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
        AfterStep?.Invoke("committed");
        Recover(first);
    }

    /// <summary>Finishes a group write of which <paramref name="firstPath"/> is the first file, when one was committed
    /// and not finished (a crash during its renames); nothing otherwise.</summary>
    public static void Recover(string firstPath)
    {
        var record = RecordOf(Path.GetFullPath(firstPath));
        if (!File.Exists(record)) return;
        foreach (var (temp, target) in Entries(record))
        {
            if (!File.Exists(temp)) continue; // renamed before the crash
            File.Move(temp, target, overwrite: true);
            AfterStep?.Invoke("replaced " + Path.GetFileName(target));
        }
        File.Delete(record);
    }

    /// <summary>
    /// At start, before anything writes below <paramref name="folder"/>: finishes the committed group writes found
    /// there and in its subfolders and deletes the temporary files that crashed writes left. Files it cannot remove are
    /// skipped. Returns the number of files deleted or moved into place.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        // Dot files count as hidden on Unix and would be skipped by default; links are not followed.
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        var removed = 0;
        var stillStaged = new HashSet<string>();
        foreach (var record in Directory.EnumerateFiles(folder, "*" + CommitSuffix, options).ToList())
        {
            var name = Path.GetFileName(record);
            if (name.Length <= 1 + CommitSuffix.Length || name[0] != '.') continue;
            try
            {
                Recover(Path.Combine(Path.GetDirectoryName(record)!, name[1..^CommitSuffix.Length]));
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start, with the files it still has to move in.
                try
                {
                    foreach (var (temp, _) in Entries(record)) stillStaged.Add(temp);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    // unreadable: its files are not told from leftovers
                }
            }
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.tmp", options).ToList())
        {
            if (!TempName().IsMatch(Path.GetFileName(file)) || stillStaged.Contains(file)) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // in use or not ours to delete: left alone
            }
        }
        return removed;
    }

    private static readonly UTF8Encoding Utf8 = new(false);

    // This writer's temporary names; the older form without the leading dot too.
    [GeneratedRegex("^.+\\.[0-9a-f]{32}\\.tmp$")]
    private static partial Regex TempName();

    /// <summary>The staged files a commit record names and where each goes; lines that name anything outside the
    /// record's folder are ignored.</summary>
    private static IEnumerable<(string Temp, string Target)> Entries(string record)
    {
        var folder = Path.GetDirectoryName(record)!;
        foreach (var line in File.ReadAllText(record).Split('\n'))
        {
            var names = line.Split('\t');
            if (names.Length != 2 || names.Any(n => n.Length == 0 || n != Path.GetFileName(n))) continue;
            yield return (Path.Combine(folder, names[0]), Path.Combine(folder, names[1]));
        }
    }

    private static string RecordOf(string first) =>
        Path.Combine(Path.GetDirectoryName(first)!, "." + Path.GetFileName(first) + CommitSuffix);

    private static string Stage(string path, ReadOnlySpan<byte> bytes, bool flushToDisk, UnixFileMode? unixMode)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        try
        {
            using var fs = new FileStream(tmp, options);
            fs.Write(bytes);
            fs.Flush(flushToDisk);
        }
        catch
        {
            if (File.Exists(tmp)) File.Delete(tmp);
            throw;
        }
        return tmp;
    }
}
