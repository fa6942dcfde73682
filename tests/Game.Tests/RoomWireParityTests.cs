/*
 * Compares two separately declared sides of one protocol without a connection: constants by
 * reflection, texts by writing on one side and reading on the other in both directions, and frames
 * byte for byte. A change to either side alone makes a test here fail.
 */
using System.Buffers;
using System.Reflection;
using DevBackend.GameServers;
using GameCore.Rooms;

namespace Game.Tests;

/// <summary>The demo game's room messages and the backend's game-server messages describe one wire format.</summary>
public class RoomWireParityTests
{
    [Fact]
    public void EveryRoomOperationHasTheBackendsNumberAndTheTextLimitsAgree()
    {
        // IsLiteral keeps the const fields only; the dictionary pairs them with the game's
        // constants by name.
        var backend = typeof(GameProtocol).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => f.GetRawConstantValue());
        // Only byte constants count as operations. The text limits have different names on the two
        // sides and are compared by themselves below.
        var ops = typeof(RoomProtocol).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(byte)).ToList();
        // Without this, a filter that matched nothing would let the loop pass unchecked.
        Assert.NotEmpty(ops);
        foreach (var op in ops)
        {
            // The check runs one way: a backend operation the game lacks is not reported.
            Assert.True(backend.TryGetValue(op.Name, out var value), op.Name + " is not a backend operation");
            Assert.Equal(value, op.GetRawConstantValue());
        }
        Assert.Equal(GameProtocol.MaxText, RoomProtocol.MaxTextBytes);
    }

    [Theory]
    [InlineData("lobby")]
    [InlineData("玩家一号")]
    [InlineData("")] // sent as "?"
    [InlineData("an-overly-long-member-name-past-32-bytes")]
    [InlineData("名字太长了名字太长了名字太长了")] // cut at a character boundary
    [InlineData("😀😀😀😀😀😀😀😀😀")] // surrogate pairs are not split
    public void TextsTheGameWritesAreTheBackendsAndReadBackTheSame(string name)
    {
        var sent = RoomProtocol.Text(name);

        ReadOnlySpan<byte> rest = sent;
        Assert.True(GameProtocol.TryReadText(ref rest, out var received));
        // Reading moves the span forward, so an empty rest means the text used up every byte sent.
        Assert.Equal(0, rest.Length);
        Assert.Equal(RoomProtocol.FitText(name), received);

        var w = new ArrayBufferWriter<byte>();
        GameProtocol.WriteText(w, received);
        Assert.Equal(sent, w.WrittenSpan.ToArray());
        var offset = 0;
        Assert.True(RoomProtocol.TryReadText(w.WrittenSpan, ref offset, out var back));
        Assert.Equal(received, back);
    }

    [Fact]
    public void FramesAreBuiltAlike()
    {
        // 300 is more than one byte can count, so a length cut to a byte on one side would show.
        byte[][] bodies = [[], [1, 2, 3], new byte[300]];
        foreach (var body in bodies)
            Assert.Equal(GameProtocol.Frame(RoomProtocol.Join, body), RoomProtocol.Frame(RoomProtocol.Join, body));
        Assert.Equal(GameProtocol.Frame(GameProtocol.Members), RoomProtocol.MembersPacket());
        Assert.Equal(GameProtocol.Frame(GameProtocol.Leave), RoomProtocol.LeavePacket());
    }
}
