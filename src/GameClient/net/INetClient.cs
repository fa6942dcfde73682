namespace AOT.GameLib.Network;

/// <summary>One connection as the game code sees it.</summary>
public interface INetClient
{
    /// <summary>
    /// Connects to <paramref name="host"/> (a name, an address, or a "ws://" or "wss://" address) at <paramref
    /// name="port"/>; the outcome arrives as a connection event on the main thread. A connection that is open is closed
    /// first; while an attempt still runs the call is ignored.
    /// </summary>
    void Connect(string host, int port);

    /// <summary>
    /// Closes the connection; the game code hears <see cref="NetEvent.DisconnectedComplete"/> once the packets received
    /// before have been delivered.
    /// </summary>
    void Disconnect();

    /// <summary>Connects again to the last address; ignored before a first connection succeeded.</summary>
    void Reconnect();

    /// <summary>
    /// Sends an encoded packet (header included); it is written at the end of the frame. Dropped (logged) while not
    /// connected.
    /// </summary>
    void Send(MemoryStream packet);
}
