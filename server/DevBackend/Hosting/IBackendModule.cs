namespace DevBackend.Hosting;

/// <summary>One service of the backend: it maps its endpoints and may start listeners of its own (sockets).</summary>
public interface IBackendModule
{
    void Map(WebApplication app, BackendContext context);

    /// <summary>Starts non-HTTP listeners; called after the web server is up.</summary>
    Task StartAsync(BackendContext context, CancellationToken token) => Task.CompletedTask;

    Task StopAsync() => Task.CompletedTask;
}
