namespace Engine.UI.Diagnostics;

/// <summary>The lengths of the last frames, in seconds, newest last; the oldest is dropped once the ring is full.</summary>
public sealed class FrameTimeRing
{
    private readonly float[] _seconds;
    private int _next;

    /// <summary>A ring of the last <paramref name="capacity"/> frame times.</summary>
    public FrameTimeRing(int capacity)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _seconds = new float[capacity];
    }

    /// <summary>How many frame times the ring keeps.</summary>
    public int Capacity => _seconds.Length;

    /// <summary>How many frame times it holds now.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a frame time in seconds; the oldest goes when the ring is full.</summary>
    public void Add(float seconds)
    {
        _seconds[_next] = seconds;
        _next = (_next + 1) % _seconds.Length;
        if (Count < _seconds.Length) Count++;
    }

    /// <summary>The frame <paramref name="age"/> frames before the newest (0: the newest).</summary>
    public float Newest(int age)
    {
        if ((uint)age >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(age));
        var i = _next - 1 - age;
        return _seconds[i < 0 ? i + _seconds.Length : i];
    }

    /// <summary>Forgets every frame time.</summary>
    public void Clear()
    {
        Count = 0;
        _next = 0;
    }
}
