namespace AOT.GameLib.Network;

/// <summary>
/// The read-only stream a receive handler is lent under <see cref="PacketDelivery.Lent"/>: one per client, loaded
/// with each packet in turn. It is valid only during the callback; a handler that keeps the data copies it
/// (<see cref="MemoryStream.ToArray"/>). After the callback the stream is empty, and in debug builds reading it throws.
/// </summary>
public sealed class PacketStream : MemoryStream
{
    private bool _expired;

    // True only while the stream is loaded or emptied: the base stream checks it before changing the length.
    private bool _loading;

    // An expandable base: a WebSocket message may be longer than the built-in framing's 64 KiB.
    internal PacketStream()
        : base(ushort.MaxValue + 1)
    {
        Expire();
    }

    /// <inheritdoc/>
    public override bool CanWrite => _loading;

    internal void Load(ReadOnlySpan<byte> payload)
    {
        _expired = false;
        // Packets of one client are mostly of one size: the base stream is touched only when the size changes.
        if (base.Length != payload.Length)
        {
            _loading = true;
            base.SetLength(payload.Length);
            _loading = false;
        }
        payload.CopyTo(GetBuffer());
        Position = 0;
    }

    /// <summary>Ends the callback: the stream reads as empty (its bytes stay for the next packet of the same size).</summary>
    internal void Expire()
    {
        Position = base.Length;
        _expired = true;
    }

    /// <summary>The packet's length; 0 once the callback has ended.</summary>
    public override long Length => _expired ? 0 : base.Length;

    /// <inheritdoc/>
    public override int Read(byte[] buffer, int offset, int count)
    {
        CheckLive();
        return base.Read(buffer, offset, count);
    }

    /// <inheritdoc/>
    public override int Read(Span<byte> buffer)
    {
        CheckLive();
        return base.Read(buffer);
    }

    /// <inheritdoc/>
    public override int ReadByte()
    {
        CheckLive();
        return base.ReadByte();
    }

    /// <summary>A copy of the packet's bytes; empty once the callback has ended.</summary>
    public override byte[] ToArray()
    {
        CheckLive();
        return _expired ? [] : base.ToArray();
    }

    /// <summary>Throws <see cref="NotSupportedException"/>: a received packet is read-only.</summary>
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("a received packet is read-only");

    /// <summary>Throws <see cref="NotSupportedException"/>: a received packet is read-only.</summary>
    public override void Write(ReadOnlySpan<byte> buffer) => throw new NotSupportedException("a received packet is read-only");

    /// <summary>Throws <see cref="NotSupportedException"/>: a received packet is read-only.</summary>
    public override void WriteByte(byte value) => throw new NotSupportedException("a received packet is read-only");

    /// <summary>Throws <see cref="NotSupportedException"/>: a received packet is read-only.</summary>
    public override void SetLength(long value) => throw new NotSupportedException("a received packet is read-only");

    [System.Diagnostics.Conditional("DEBUG")]
    private void CheckLive()
    {
        if (_expired) throw new InvalidOperationException("a received packet stream was used after its callback; copy the data during the callback");
    }
}
