namespace Engine.UI.Diagnostics;

/// <summary>The lengths of the last frames, in seconds, newest last; the oldest is dropped once the ring is full.</summary>
public sealed class FrameTimeRing
{
    private readonly float[] _seconds;
    private int _next;

    public FrameTimeRing(int capacity)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _seconds = new float[capacity];
    }

    public int Capacity => _seconds.Length;

    public int Count { get; private set; }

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

    public void Clear()
    {
        Count = 0;
        _next = 0;
    }
}
