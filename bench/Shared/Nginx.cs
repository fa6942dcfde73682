using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bench.Shared;

/// <summary>
/// nginx serving the server folder on 127.0.0.1, with its own prefix folder (configuration, pid file, logs, temp
/// folders) inside the work folder. Stopped with its own pid file, so no other nginx is touched.
/// </summary>
public sealed class Nginx : IDisposable
{
    /// <summary>
    /// Dispose must pass the same prefix and configuration as Start, as they lead nginx to the
    /// right pid file.
    /// </summary>
    private readonly string _prefix;
    /// <summary>
    /// The configuration turns daemon mode off, so this is the server's master process itself and
    /// its exit means the server has ended.
    /// </summary>
    private readonly Process _process;

    private Nginx(string prefix, Process process, int port)
    {
        _prefix = prefix;
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Has no trailing slash; callers add one before the path.
    /// </summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>The access log (nginx's combined format: status and body bytes per request), when started with one.</summary>
    public string AccessLogPath => Path.Combine(_prefix, "logs", "access.log");

    /// <param name="limitRateBytes">Bytes per second per connection; 0 for no limit.</param>
    public static Nginx Start(string work, string root, bool accessLog = false, long limitRateBytes = 0)
    {
        var prefix = Path.Combine(work, "nginx");
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var port = FreePort();
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Config(prefix, root, port, accessLog, limitRateBytes));
        var info = new ProcessStartInfo("nginx") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "logs", "error.log") }) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("nginx did not start");
        var nginx = new Nginx(prefix, process, port);
        for (var i = 0; i < 100; i++)
        {
            if (process.HasExited) throw new InvalidOperationException("nginx ended: " + process.StandardError.ReadToEnd());
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return nginx;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        nginx.Dispose();
        throw new InvalidOperationException("nginx does not listen on port " + port);
    }

    /// <summary>Static files only: sendfile, keep-alive, ranges (on by default); an access log and a rate limit only when asked for.</summary>
    public static string Config(string prefix, string root, int port, bool accessLog = false, long limitRateBytes = 0) => $$"""
        daemon off;
        master_process on;
        worker_processes auto;
        pid {{Path.Combine(prefix, "nginx.pid")}};
        error_log {{Path.Combine(prefix, "logs", "error.log")}} warn;
        events { worker_connections 1024; }
        http {
            default_type application/octet-stream;
            sendfile on;
            tcp_nopush on;
            keepalive_requests 100000;
            limit_rate {{limitRateBytes}};
            access_log {{(accessLog ? Path.Combine(prefix, "logs", "access.log") : "off")}};
            client_body_temp_path {{Path.Combine(prefix, "client_body")}};
            proxy_temp_path {{Path.Combine(prefix, "proxy")}};
            fastcgi_temp_path {{Path.Combine(prefix, "fastcgi")}};
            uwsgi_temp_path {{Path.Combine(prefix, "uwsgi")}};
            scgi_temp_path {{Path.Combine(prefix, "scgi")}};
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
            }
        }
        """;

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener has to stop before nginx can
        // bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Graceful stop through this instance's pid file.
        var quit = new ProcessStartInfo("nginx") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-p", _prefix, "-c", Path.Combine(_prefix, "nginx.conf"), "-e", Path.Combine(_prefix, "logs", "error.log"), "-s", "quit" })
            quit.ArgumentList.Add(a);
        // This second process only delivers the signal, so its end does not mean the server has
        // stopped.
        using (var q = Process.Start(quit)) q?.WaitForExit(5000);
        // Open requests get up to ten seconds to finish before the master process is killed.
        if (!_process.WaitForExit(10_000)) _process.Kill();
        _process.Dispose();
    }
}
