namespace AOT.GameLib.Network;

/// <summary>Called by a connector once its session is connected (before the session reports itself connected).</summary>
public delegate void ConnectHandler(INetSession session);
