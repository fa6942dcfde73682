using System.Globalization;
using System.Text;

namespace Engine.Assets.FileSystems;

/// <summary>
/// The list of cached bundle files that are known to be on disk for good: each entry was written after the file's
/// bytes and its folder entry were synced (a barrier), and names the file's size and last-write time as they were then.
/// An entry vouches for a file only while both still match, so a trust check costs one file-status call and reads no
/// content; a file without a matching entry (renamed in before a crash cut its barrier short, or changed since) must
/// be hashed before it is trusted.
/// <para>
/// The file is append-only text, one line per change: "+ name size ticks check" or "- name check", where check is a
/// 64-bit FNV-1a of the rest of the line. A torn or damaged line (power loss during an append) fails its check and is
/// skipped; the files it named are simply hashed again. Thread-safe.
/// </para>
/// </summary>
internal sealed class CacheJournal
{
    public const string FileName = "cache.journal";
    private readonly string _path;
    private readonly object _gate = new();
    private readonly Dictionary<string, (long Size, long Ticks)> _entries = new(StringComparer.Ordinal);
    private int _lines;

    public CacheJournal(string path)
    {
        _path = path;
        if (!File.Exists(path)) return;
        foreach (var line in File.ReadAllLines(path))
        {
            _lines++;
            if (!TryParse(line, out var add, out var name, out var size, out var ticks)) continue;
            if (add) _entries[name] = (size, ticks);
            else _entries.Remove(name);
        }
    }

    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>True when the journal holds the file with exactly this size and last-write time.</summary>
    public bool Vouches(string name, FileInfo file)
    {
        lock (_gate)
            return _entries.TryGetValue(name, out var e) && e.Size == file.Length && e.Ticks == file.LastWriteTimeUtc.Ticks;
    }

    /// <summary>Records files whose bytes and folder entry have been synced; the journal itself is synced before this returns.</summary>
    public void Record(IReadOnlyCollection<FileInfo> files)
    {
        if (files.Count == 0) return;
        var text = new StringBuilder();
        lock (_gate)
        {
            foreach (var f in files)
            {
                f.Refresh();
                if (!f.Exists) continue;
                var entry = (f.Length, f.LastWriteTimeUtc.Ticks);
                if (_entries.TryGetValue(f.Name, out var old) && old == entry) continue;
                _entries[f.Name] = entry;
                text.Append(Line($"+ {f.Name} {entry.Length.ToString(CultureInfo.InvariantCulture)} {entry.Ticks.ToString(CultureInfo.InvariantCulture)}"));
            }
            Append(text);
        }
    }

    /// <summary>Drops a file's entry (before the file is deleted or replaced).</summary>
    public void Forget(string name)
    {
        lock (_gate)
        {
            if (!_entries.Remove(name)) return;
            Append(new StringBuilder(Line("- " + name)));
        }
    }

    /// <summary>Keeps only the entries of <paramref name="keep"/> and rewrites the file in one atomic step.</summary>
    public void Compact(ISet<string> keep)
    {
        lock (_gate)
        {
            foreach (var name in _entries.Keys.Where(n => !keep.Contains(n)).ToList()) _entries.Remove(name);
            if (_lines <= _entries.Count) return;
            var text = new StringBuilder();
            foreach (var (name, e) in _entries)
                text.Append(Line($"+ {name} {e.Size.ToString(CultureInfo.InvariantCulture)} {e.Ticks.ToString(CultureInfo.InvariantCulture)}"));
            DiskBarrier.Replace(_path, Encoding.UTF8.GetBytes(text.ToString()));
            _lines = _entries.Count;
        }
    }

    private void Append(StringBuilder text)
    {
        if (text.Length == 0) return;
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        // A line cut short by an earlier crash must not swallow the first new line.
        DiskBarrier.Append(_path, bytes, startOnNewLine: !EndsWithNewline());
        _lines += bytes.Count(b => b == '\n');
    }

    private bool EndsWithNewline()
    {
        if (!File.Exists(_path)) return true;
        using var read = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (read.Length == 0) return true;
        read.Position = read.Length - 1;
        return read.ReadByte() == '\n';
    }

    private static string Line(string body) => body + " " + Check(body) + "\n";

    private static string Check(string body)
    {
        var h = 14695981039346656037UL;
        foreach (var c in body)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static bool TryParse(string line, out bool add, out string name, out long size, out long ticks)
    {
        add = false;
        name = "";
        size = ticks = 0;
        var cut = line.LastIndexOf(' ');
        if (cut <= 0 || line[(cut + 1)..] != Check(line[..cut])) return false;
        var parts = line[..cut].Split(' ');
        if (parts.Length == 2 && parts[0] == "-")
        {
            name = parts[1];
            return true;
        }
        if (parts.Length != 4 || parts[0] != "+") return false;
        add = true;
        name = parts[1];
        return long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out size)
            && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out ticks);
    }
}
