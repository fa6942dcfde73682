namespace AOT.GameLib.Network;

/// <summary>Called by a connector, once, when a connection attempt fails; the code is one of <see cref="NetConstants"/>.</summary>
public delegate void FailHandler(int errorCode);
