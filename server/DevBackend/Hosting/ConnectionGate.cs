using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace DevBackend.Hosting;

/// <summary>Closes a Kestrel server's new connections at once while as many as its cap (asked anew for each one) are
/// open, so that a cap can follow the open-files limit after start.</summary>
public sealed class ConnectionGate(Func<int> cap)
{
    private int _open;

    /// <summary>Puts the gate in front of every endpoint of the server.</summary>
    public void Install(KestrelServerOptions kestrel) => kestrel.ConfigureEndpointDefaults(endpoint => endpoint.Use(next => async connection =>
    {
        if (Interlocked.Increment(ref _open) > cap())
        {
            Interlocked.Decrement(ref _open);
            connection.Abort();
            return;
        }
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }));
}
