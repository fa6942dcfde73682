using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Assets.Tests.Fixtures;
using Engine.Content;

namespace Engine.Assets.Tests;

/// <summary>
/// The builder's output served by nginx with a throw-away configuration: packages must work on any plain web server,
/// range requests included. Needs the nginx binary (Debian's nginx-light); without it the test is reported as skipped.
/// </summary>
public sealed class NginxTests : PackageTestBase
{
    private Process? _nginx;

    [SkippableFact]
    public void HostModePatchesFromNginxAndResumesAPartialFile()
    {
        var binary = FindNginx();
        Skip.If(binary == null, "nginx is not installed (Debian package nginx-light); the nginx test did not run");
        var v1 = Content.Build("v1");
        var port = StartNginx(binary!);
        var address = $"http://127.0.0.1:{port}/{Content.RelativeFolder}";
        var package = HostPackage(address);
        Assert.Equal("v1", UpdateToLatest(package));

        // A partial file from an interrupted run: only the rest may be fetched.
        var blob = v1.Manifest.Bundles.Single(b => b.HasTag("data"));
        var temp = Directory.CreateDirectory(Path.Combine(CacheDirectory, "temp")).FullName;
        var serverFile = File.ReadAllBytes(Path.Combine(Content.VersionFolder, blob.FileName));
        File.WriteAllBytes(Path.Combine(temp, blob.FileName + ".part"), serverFile[..250_000]);
        var downloader = package.CreateResourceDownloader(10, 3);
        Assert.Equal(4, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        Assert.Equal(serverFile, File.ReadAllBytes(Path.Combine(CachedBundles, blob.FileName)));
        var log = File.ReadAllLines(Path.Combine(_logDir!, "access.log"));
        var blobLine = Assert.Single(log, l => l.Contains(blob.FileName, StringComparison.Ordinal));
        Assert.Contains($"\" 206 {blob.Size - 250_000} ", blobLine, StringComparison.Ordinal);

        Content.Write("Assets/Text/hello.txt", "hello from nginx");
        Content.Build("v2");
        Assert.Equal("v2", UpdateToLatest(package));
        var patch = package.CreateResourceDownloader(10, 3);
        Assert.Equal(1, patch.TotalDownloadCount);
        patch.BeginDownload();
        Succeeded(Finish(patch));
        var text = package.LoadAssetSync<TextAsset>("Assets/Text/hello.txt");
        Assert.Equal("hello from nginx", text.GetAssetObject<TextAsset>()!.Text);
    }

    private string? _logDir;

    private static string? FindNginx()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Concat(new[] { "/usr/sbin", "/usr/local/sbin" });
        return dirs.Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);
    }

    private int StartNginx(string binary)
    {
        var dir = Content.Scratch("nginx");
        _logDir = dir;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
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
              server { listen 127.0.0.1:{{port}}; root {{Content.ServerRoot}}; }
            }
            """);
        var info = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-p", dir, "-c", conf, "-e", Path.Combine(dir, "error.log") }) info.ArgumentList.Add(a);
        _nginx = Process.Start(info)!;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 10)
        {
            if (_nginx.HasExited) break;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return port;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        var errors = File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : "";
        throw new InvalidOperationException($"nginx did not start on port {port}: {errors}");
    }

    public override void Dispose()
    {
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill();
            _nginx.WaitForExit(5000);
        }
        _nginx?.Dispose();
        base.Dispose();
    }
}
