using System.Collections;

namespace Engine.Diagnostics;

/// <summary>
/// A record of calls kept for tests to inspect. It is off until a test switches it on, and keeps at most
/// <see cref="Capacity"/> entries: the oldest go first.
/// </summary>
public sealed class CallJournal<T> : IEnumerable<T>
{
    /// <summary>Entries kept unless <see cref="Capacity"/> is set.</summary>
    public const int DefaultCapacity = 1024;

    private readonly Queue<T> _entries = new();
    private readonly object _lock = new();
    private int _capacity = DefaultCapacity;

    /// <summary>Whether <see cref="Add"/> records; off until a test switches it on.</summary>
    public bool Enabled { get; set; }

    /// <summary>Most entries kept (at least 1); lowering it drops the oldest at once.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_lock)
            {
                _capacity = value;
                while (_entries.Count > _capacity) _entries.Dequeue();
            }
        }
    }

    /// <summary>Entries held now.</summary>
    public int Count
    {
        get { lock (_lock) return _entries.Count; }
    }

    /// <summary>
    /// Records <paramref name="entry"/> when the journal is on, dropping the oldest when full; safe from any thread.
    /// </summary>
    public void Add(T entry)
    {
        if (!Enabled) return;
        lock (_lock)
        {
            if (_entries.Count == _capacity) _entries.Dequeue();
            _entries.Enqueue(entry);
        }
    }

    /// <summary>Empties the journal; it stays on or off as it was.</summary>
    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }

    /// <summary>Switches the journal off, empties it and restores the default capacity.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            Enabled = false;
            _capacity = DefaultCapacity;
            _entries.Clear();
        }
    }

    /// <summary>A snapshot of the entries, oldest first.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        T[] copy;
        lock (_lock) copy = _entries.ToArray();
        return ((IEnumerable<T>)copy).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
