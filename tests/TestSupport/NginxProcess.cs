using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// nginx in the foreground with a throw-away configuration in a scratch folder: the caller writes what goes inside
/// the http block (servers, upstreams); the pid file, the logs and the temporary folders are put in the folder here.
/// The access log, when the caller's configuration names none, is "access.log" there in nginx's combined format.
/// Stopped with the process it started, never another nginx.
/// </summary>
public sealed class NginxProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    /// <param name="ports">The ports the configuration listens on: the start waits until each of them takes connections.</param>
    public NginxProcess(string binary, string dir, string httpBlock, params int[] ports)
    {
        _dir = dir;
        Directory.CreateDirectory(dir);
        var conf = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log;
            events { worker_connections 256; }
            http {
              access_log {{dir}}/access.log;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
              default_type application/octet-stream;
            {{httpBlock}}
            }
            """);
        var info = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-p", dir, "-c", conf, "-e", Path.Combine(dir, "error.log") }) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        if (!ports.All(port => ServerProcess.Listens(_process, port, 10)))
        {
            var errors = ErrorLog();
            Dispose();
            throw new InvalidOperationException($"nginx did not start on ports {string.Join(", ", ports)}: {errors}");
        }
    }

    /// <summary>The nginx binary that NGINX_PATH names, else the one on PATH or in the usual system folders; null when
    /// nginx is not installed.</summary>
    public static string? FindBinary() => SystemTool.Find("nginx", "NGINX_PATH", "/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin");

    /// <summary>Why a test that needs nginx skips.</summary>
    public static string Missing(string test) => SystemTool.Missing("nginx", "nginx-light", "NGINX_PATH", test);

    /// <summary>The lines of a log in the scratch folder: "access.log", or one the caller's configuration names.</summary>
    public string[] AccessLog(string name = "access.log") => File.ReadAllLines(Path.Combine(_dir, name));

    public string ErrorLog() => File.Exists(Path.Combine(_dir, "error.log")) ? File.ReadAllText(Path.Combine(_dir, "error.log")) : "";

    public void Dispose() => ServerProcess.Stop(_process);
}
