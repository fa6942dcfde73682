using System.Collections;
using Engine.Logging;

namespace TestSupport;

/// <summary>
/// Every log line of the world, from whichever thread logged it. Reading takes a snapshot, so a test may look at the
/// lines while socket or worker threads still log.
/// </summary>
public sealed class LogCapture : IReadOnlyList<(LogType Type, string Text)>
{
    private readonly List<(LogType Type, string Text)> _lines = new();

    private LogCapture()
    {
    }

    /// <summary>Starts capturing; hosts drop the log hooks when they start, so attach after the host.</summary>
    public static LogCapture Attach()
    {
        var capture = new LogCapture();
        Log.MessageReceivedThreaded += (message, _, type) =>
        {
            lock (capture._lines) capture._lines.Add((type, message));
        };
        return capture;
    }

    public int Count
    {
        get { lock (_lines) return _lines.Count; }
    }

    public (LogType Type, string Text) this[int index]
    {
        get { lock (_lines) return _lines[index]; }
    }

    public bool Contains((LogType Type, string Text) line)
    {
        lock (_lines) return _lines.Contains(line);
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public List<(LogType Type, string Text)> Snapshot()
    {
        lock (_lines) return _lines.ToList();
    }

    public List<string> Of(LogType type) => Snapshot().Where(l => l.Type == type).Select(l => l.Text).ToList();

    public List<string> Of(LogType type, string start) =>
        Snapshot().Where(l => l.Type == type && l.Text.StartsWith(start, StringComparison.Ordinal)).Select(l => l.Text).ToList();

    public IEnumerable<string> Errors => Snapshot().Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Text);

    public IEnumerator<(LogType Type, string Text)> GetEnumerator() => Snapshot().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
