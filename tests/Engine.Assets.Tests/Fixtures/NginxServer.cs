using System.Diagnostics;
using System.Net;
using System.Net.Sockets;


namespace Engine.Assets.Tests.Fixtures;

/// <summary>
/// nginx with a throw-away configuration in a scratch folder, serving one root on two loopback ports: <see cref="Port"/>
/// as nginx does by default (range requests answered) and <see cref="NoRangePort"/> with ranges switched off
/// (<c>max_ranges 0</c>: every request gets the whole file). The access log has nginx's combined format (status and
/// body bytes per request).
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    public NginxServer(string binary, string root, string dir)
    {
        _dir = dir;
        Port = FreePort.Next();
        NoRangePort = FreePort.Next();
        var conf = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log;
            events { worker_connections 64; }
            http {
              access_log {{dir}}/access.log;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
              default_type application/octet-stream;
              server { listen 127.0.0.1:{{Port}}; root {{root}}; }
              server { listen 127.0.0.1:{{NoRangePort}}; root {{root}}; max_ranges 0; }
            }
            """);
        var info = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-p", dir, "-c", conf, "-e", Path.Combine(dir, "error.log") }) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        if (!Listening(Port) || !Listening(NoRangePort))
        {
            var errors = File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : "";
            Dispose();
            throw new InvalidOperationException($"nginx did not start on ports {Port} and {NoRangePort}: {errors}");
        }
    }

    public int Port { get; }

    public int NoRangePort { get; }

    /// <summary>
    /// The nginx binary that NGINX_PATH names, else the one on PATH or in the usual system folders; null when nginx is
    /// not installed.
    /// </summary>
    public static string? FindBinary() => SystemTool.Find("nginx", "NGINX_PATH", "/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin");

    /// <summary>Why a test that needs nginx skips.</summary>
    public static string Missing(string test) => SystemTool.Missing("nginx", "nginx-light", "NGINX_PATH", test);

    public string[] AccessLog() => File.ReadAllLines(Path.Combine(_dir, "access.log"));

    private bool Listening(int port)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 10 && !_process.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }


    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
