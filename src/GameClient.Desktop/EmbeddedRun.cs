namespace GameClient.Desktop;

/// <summary>The embedded backend for the length of one run.</summary>
internal sealed class EmbeddedRun : IDisposable
{
    private readonly DevBackend.Hosting.BackendHost _host =
        EmbeddedBackend.StartAsync(Engine.Platform.Application.PersistentDataPath, Console.Out).GetAwaiter().GetResult();

    public void Dispose() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
