namespace AOT.GameLib.Network;

/// <summary>
/// The payloads cut from one receive, packed back to back, handed to the main thread as one unit. Batches are
/// pooled by their hand-over queue, so their arrays are reused once they have grown to the traffic.
/// </summary>
internal sealed class PacketBatch
{
    private byte[] _data = new byte[256];
    private int[] _ends = new int[16];

    public int Count { get; private set; }

    public int Bytes { get; private set; }

    /// <summary>Packets of this batch the main thread has already delivered.</summary>
    public int Taken { get; set; }

    public void Add(ReadOnlySpan<byte> payload)
    {
        if (_data.Length - Bytes < payload.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, Bytes + payload.Length));
        if (Count == _ends.Length) Array.Resize(ref _ends, _ends.Length * 2);
        payload.CopyTo(_data.AsSpan(Bytes));
        Bytes += payload.Length;
        _ends[Count++] = Bytes;
    }

    public ReadOnlySpan<byte> Packet(int index)
    {
        var start = index == 0 ? 0 : _ends[index - 1];
        return _data.AsSpan(start, _ends[index] - start);
    }

    public void Clear() => Count = Bytes = Taken = 0;
}
