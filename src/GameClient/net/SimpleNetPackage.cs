namespace AOT.GameLib.Network;

/// <summary>One package of the message-id codec.</summary>
public sealed class SimpleNetPackage
{
    public ushort MsgID;
    public byte[]? BodyBytes;
}
