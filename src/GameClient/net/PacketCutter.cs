namespace AOT.GameLib.Network;

/// <summary>The resolver loop shared by the transports: cuts every whole packet out of a receive ring.</summary>
internal static class PacketCutter
{
    /// <summary>
    /// Copies the ring into <paramref name="linear"/>, hands each packet the resolver finds to the client session and
    /// consumes its bytes. Returns a fault text when the resolver reports an impossible size, else null.
    /// </summary>
    public static string? Cut(CircularBuffer ring, byte[] linear, IProtocolResolver? resolver, IClientSession? client)
    {
        if (resolver == null) return null;
        var stored = ring.Size;
        ring.Peek(linear, stored);
        var pos = 0;
        var remaining = stored;
        while (remaining > 0)
        {
            var packet = resolver.PacketProtocolResolve(new ArraySegment<byte>(linear, pos, remaining), out var size);
            if (packet == null) break;
            // A resolver that consumes nothing would spin here forever; one that claims more than it saw would corrupt the ring.
            if (size < 1 || size > remaining) return $"protocol resolver returned a packet size of {size} for {remaining} bytes, disconnecting";
            client?.OnRead(packet);
            ring.Remove(size);
            pos += size;
            remaining -= size;
        }
        return null;
    }
}
