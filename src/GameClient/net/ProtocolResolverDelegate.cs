namespace AOT.GameLib.Network;

/// <summary>A game-code packet cutter over the unconsumed received bytes; null when they hold no whole packet yet.</summary>
public delegate NetPackInfo? ProtocolResolverDelegate(ArraySegment<byte> segment);
