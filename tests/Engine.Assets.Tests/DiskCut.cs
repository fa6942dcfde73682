using Engine.Assets.FileSystems;

namespace Engine.Assets.Tests;

/// <summary>
/// A fault-injecting view of the cache's durable steps: it counts them, ends the sequence at step <c>cutAt</c> (that
/// step and every later one throw, as if the process were gone) and knows what a power loss at that point would have
/// lost, so that <see cref="LosePower"/> can put the disk in that state: a rename into a folder not synced since is
/// undone, and a renamed file whose bytes were never synced keeps its size but not its content.
/// </summary>
internal sealed class DiskCut : IDisposable
{
    private readonly object _gate = new();
    private readonly int _cutAt;
    private readonly HashSet<string> _unsyncedBytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]?> _unsyncedEntries = new(StringComparer.Ordinal);

    /// <param name="cutAt">The step that does not run; negative: none is cut.</param>
    public DiskCut(int cutAt)
    {
        _cutAt = cutAt;
        DiskBarrier.Observer = Observe;
    }

    /// <summary>The steps that ran, in order.</summary>
    public List<(DiskStep Step, string Path)> Steps { get; } = new();

    public bool HasCut { get; private set; }

    private void Observe(DiskStep step, string path)
    {
        lock (_gate)
        {
            if (HasCut || Steps.Count == _cutAt)
            {
                HasCut = true;
                throw new IOException($"cut before {step} {Path.GetFileName(path)}");
            }
            Steps.Add((step, path));
            switch (step)
            {
                case DiskStep.Rename:
                    _unsyncedBytes.Add(path);
                    RememberEntry(path);
                    break;
                case DiskStep.Replace:
                    RememberEntry(path); // the bytes are synced, the renamed entry is not
                    break;
                case DiskStep.AppendJournal:
                    if (!File.Exists(path)) RememberEntry(path); // synced lines; only a new file's entry can go
                    break;
                case DiskStep.SyncFile:
                    _unsyncedBytes.Remove(path);
                    break;
                case DiskStep.SyncFolder:
                    var folder = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
                    foreach (var entry in _unsyncedEntries.Keys.Where(e => Path.GetDirectoryName(Path.GetFullPath(e)) == folder).ToList())
                        _unsyncedEntries.Remove(entry);
                    break;
            }
        }
    }

    private void RememberEntry(string path)
    {
        // What the folder held before the first change since its last sync is what a power loss leaves.
        if (!_unsyncedEntries.ContainsKey(path)) _unsyncedEntries[path] = File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Turns the disk into what it would hold after a power loss now.</summary>
    public void LosePower()
    {
        lock (_gate)
        {
            foreach (var path in _unsyncedBytes.Where(File.Exists))
                File.WriteAllBytes(path, new byte[new FileInfo(path).Length]);
            foreach (var (path, old) in _unsyncedEntries)
            {
                if (old == null) File.Delete(path);
                else File.WriteAllBytes(path, old);
            }
        }
    }

    public void Dispose() => DiskBarrier.Observer = null;
}
