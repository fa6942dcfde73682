using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace DevBackend.Hosting;

/// <summary>A port the backend must listen on is held by another process; the message is one line naming the port
/// and the service.</summary>
public sealed class PortTakenException : IOException
{
    public PortTakenException(int port, string service, Exception inner)
        : base($"DevBackend: port {port} ({service}) is already in use by another process; stop it or choose another port", inner)
    {
    }

    /// <summary>Runs a listener's start, turning "address already in use" into this exception.</summary>
    public static void Listen(int port, string service, Action start)
    {
        try
        {
            start();
        }
        catch (Exception e) when (InUse(e))
        {
            throw new PortTakenException(port, service, e);
        }
    }

    /// <inheritdoc cref="Listen"/>
    public static async Task ListenAsync(int port, string service, Func<Task> start)
    {
        try
        {
            await start().ConfigureAwait(false);
        }
        catch (Exception e) when (InUse(e))
        {
            throw new PortTakenException(port, service, e);
        }
    }

    // Kestrel wraps the socket's refusal in an IOException; a bare listener throws the SocketException itself.
    private static bool InUse(Exception e) =>
        e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.InnerException is AddressInUseException;
}
