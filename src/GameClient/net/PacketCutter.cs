namespace AOT.GameLib.Network;

/// <summary>The resolver loop shared by the transports: cuts every whole packet out of a receive ring.</summary>
internal static class PacketCutter
{
    /// <summary>
    /// Copies the ring into <paramref name="linear"/>, hands each packet the resolver finds to the client session and
    /// consumes its bytes. The packets of one call reach a <see cref="ClientSession"/> as one batch, copied out of the
    /// ring without an allocation when the built-in framing is used. Cutting stops at the hand-over queue's bound,
    /// checked before each packet; what is left stays in the ring. Returns a fault text when the resolver reports an
    /// impossible size, else null; <paramref name="full"/> says the hand-over queue is full and reading must stop.
    /// </summary>
    public static string? Cut(CircularBuffer ring, byte[] linear, IProtocolResolver? resolver, IClientSession? client, out bool full)
    {
        full = false;
        if (resolver == null) return null;
        var stored = ring.Size;
        ring.Peek(linear, stored);
        var sink = client as ClientSession;
        var batch = sink?.RentBatch();
        var framing = resolver as BytesProtocolResolver;
        var (packetRoom, byteRoom) = sink?.Room() ?? (int.MaxValue, long.MaxValue);
        var pos = 0;
        var remaining = stored;
        string? fault = null;
        var bounded = false;
        while (remaining > 0)
        {
            if (batch != null && (batch.Count >= packetRoom || batch.Bytes >= byteRoom))
            {
                bounded = true;
                break;
            }
            var segment = new ArraySegment<byte>(linear, pos, remaining);
            int size;
            if (framing != null && batch != null)
            {
                if (!BytesProtocolResolver.TryFrame(segment, out var payloadLength, out size)) break;
                batch.Add(linear.AsSpan(pos + BytesProtocolResolver.HeaderSize, payloadLength));
            }
            else
            {
                var packet = resolver.PacketProtocolResolve(segment, out size);
                if (packet == null) break;
                // A resolver that consumes nothing would spin here forever; one that claims more than it saw would corrupt the ring.
                if (size < 1 || size > remaining)
                {
                    fault = $"protocol resolver returned a packet size of {size} for {remaining} bytes, disconnecting";
                    break;
                }
                if (batch != null) batch.Add(packet.TryGetBuffer(out var bytes) ? bytes.AsSpan() : packet.ToArray());
                else client?.OnRead(packet);
            }
            ring.Remove(size);
            pos += size;
            remaining -= size;
        }
        if (batch != null)
        {
            if (batch.Count > 0 || bounded) full = !sink!.OnReadBatch(batch);
            else sink!.ReturnBatch(batch);
        }
        return fault;
    }
}
