namespace GameClient.Tests.Net.Loopback;

/// <summary>
/// The loopback transport's peer, speaking the game servers' echo protocol: two-byte frames whose first payload byte
/// is the operation. 0x01 is echoed, 0x02 has its data written back unframed (the test chooses where packets are
/// cut), and any other operation is malformed: the replies before it are sent and the connection closes.
/// </summary>
internal sealed class EchoPeer
{
    private readonly List<byte> _buffer = new();

    /// <summary>Takes bytes from the client; returns the reply bytes and whether the peer closes after them.</summary>
    public byte[] Take(byte[] bytes, out bool close)
    {
        close = false;
        _buffer.AddRange(bytes);
        var reply = new List<byte>();
        while (_buffer.Count >= 2)
        {
            var length = (_buffer[0] << 8) | _buffer[1];
            if (_buffer.Count < 2 + length) break;
            var frame = _buffer.GetRange(0, 2 + length).ToArray();
            _buffer.RemoveRange(0, 2 + length);
            var op = length > 0 ? frame[2] : (byte)0;
            if (op == 0x01) reply.AddRange(frame);
            else if (op == 0x02) reply.AddRange(frame.AsSpan(3).ToArray());
            else
            {
                close = true;
                break;
            }
        }
        return reply.ToArray();
    }
}
