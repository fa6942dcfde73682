using System.Net.Sockets;

namespace DevBackend.GameServers;

/// <summary>How the TCP servers end a connection.</summary>
internal static class TcpEnd
{
    /// <summary>Sends FIN after the last reply, then reads (and drops) what the peer still sends until it closes too, for
    /// at most two seconds: closing with unread input would reset the connection and could destroy replies in flight.</summary>
    public static async Task ShutdownAsync(Socket socket, NetworkStream stream, CancellationToken closed)
    {
        socket.Shutdown(SocketShutdown.Send);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(closed);
        limit.CancelAfter(TimeSpan.FromSeconds(2));
        var sink = new byte[4096];
        while (await stream.ReadAsync(sink, limit.Token).ConfigureAwait(false) > 0)
        {
        }
    }

    public static void Abort(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
    }
}
