using System.Collections;

namespace Engine.Diagnostics;

/// <summary>
/// A record of calls kept for tests to inspect. It is off until a test switches it on, and keeps at most
/// <see cref="Capacity"/> entries: the oldest go first.
/// </summary>
public sealed class CallJournal<T> : IEnumerable<T>
{
    public const int DefaultCapacity = 1024;

    private readonly Queue<T> _entries = new();
    private readonly object _lock = new();
    private int _capacity = DefaultCapacity;

    public bool Enabled { get; set; }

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

    public int Count
    {
        get { lock (_lock) return _entries.Count; }
    }

    public void Add(T entry)
    {
        if (!Enabled) return;
        lock (_lock)
        {
            if (_entries.Count == _capacity) _entries.Dequeue();
            _entries.Enqueue(entry);
        }
    }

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
