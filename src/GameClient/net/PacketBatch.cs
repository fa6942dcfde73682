namespace AOT.GameLib.Network;

/// <summary>
/// The payloads cut from one receive, packed back to back, handed to the main thread as one unit. Batches are
/// pooled by their hand-over queue, so their arrays are reused once they have grown to the traffic; a batch whose
/// array was handed to the game code in packet streams gives that array up and starts a new one, so a kept packet
/// never changes.
/// </summary>
internal sealed class PacketBatch
{
    private byte[] _data = new byte[256];
    private int[] _ends = new int[16];

    // The size a fresh array starts at after the old one was given up: what the last batch needed, so a batch of one
    // small packet costs an array of that packet's size.
    private int _nextCapacity;

    public int Count { get; private set; }

    public int Bytes { get; private set; }

    /// <summary>Packets of this batch the main thread has already delivered.</summary>
    public int Taken { get; set; }

    /// <summary>True once a packet stream over this batch's array was handed out.</summary>
    public bool Shared { get; private set; }

    public void Add(ReadOnlySpan<byte> payload)
    {
        if (_data.Length - Bytes < payload.Length)
            Array.Resize(ref _data, Math.Max(Math.Max(_data.Length * 2, _nextCapacity), Bytes + payload.Length));
        if (Count == _ends.Length) Array.Resize(ref _ends, _ends.Length * 2);
        payload.CopyTo(_data.AsSpan(Bytes));
        Bytes += payload.Length;
        _ends[Count++] = Bytes;
    }

    public ReadOnlySpan<byte> Packet(int index)
    {
        var start = Start(index);
        return _data.AsSpan(start, _ends[index] - start);
    }

    /// <summary>A read-only stream of its own over one packet; the array stays the stream's for as long as it is kept.</summary>
    public MemoryStream OwnStream(int index)
    {
        Shared = true;
        var start = Start(index);
        return new MemoryStream(_data, start, _ends[index] - start, writable: false, publiclyVisible: true);
    }

    private int Start(int index) => index == 0 ? 0 : _ends[index - 1];

    public void Clear()
    {
        if (Shared)
        {
            _nextCapacity = Bytes;
            _data = [];
            Shared = false;
        }
        Count = Bytes = Taken = 0;
    }
}
