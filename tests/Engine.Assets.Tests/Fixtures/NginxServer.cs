namespace Engine.Assets.Tests.Fixtures;

/// <summary>
/// nginx serving one root on two loopback ports: <see cref="Port"/> as nginx does by default (range requests
/// answered) and <see cref="NoRangePort"/> with ranges switched off (<c>max_ranges 0</c>: every request gets the whole
/// file). The access log has nginx's combined format (status and body bytes per request).
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly NginxProcess _nginx;

    public NginxServer(string binary, string root, string dir)
    {
        Port = FreePort.Next();
        NoRangePort = FreePort.Next();
        _nginx = new NginxProcess(binary, dir, $$"""
              server { listen 127.0.0.1:{{Port}}; root {{root}}; }
              server { listen 127.0.0.1:{{NoRangePort}}; root {{root}}; max_ranges 0; }
            """, Port, NoRangePort);
    }

    public int Port { get; }

    public int NoRangePort { get; }

    /// <inheritdoc cref="NginxProcess.FindBinary"/>
    public static string? FindBinary() => NginxProcess.FindBinary();

    /// <inheritdoc cref="NginxProcess.Missing"/>
    public static string Missing(string test) => NginxProcess.Missing(test);

    public string[] AccessLog() => _nginx.AccessLog();

    public void Dispose() => _nginx.Dispose();
}
