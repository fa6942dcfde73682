namespace AOT.GameLib.Network;

/// <summary>One package of the message-id codec.</summary>
public sealed class SimpleNetPackage
{
    /// <summary>The message id.</summary>
    public ushort MsgID;
    /// <summary>The message body.</summary>
    public byte[]? BodyBytes;
}
