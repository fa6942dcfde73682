using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// An S3-compatible server (s3rver, from tests/s3rver by npm) on a free loopback port, storing into a scratch folder,
/// with one bucket made at start. Objects are readable without signing, as a CDN in front of a bucket reads them.
/// The tool's own client signs with <see cref="AccessKey"/>, which <see cref="UseCredentials"/> puts where the SDKs'
/// usual chain looks first (the environment).
/// </summary>
public sealed class ObjectStorageServer : IDisposable
{
    /// <summary>s3rver's fixed key pair.</summary>
    public const string AccessKey = "S3RVER";

    private readonly Process _process;
    private readonly List<string> _errors = new();

    private ObjectStorageServer(string node, string script, string dataFolder, string bucket)
    {
        Port = FreePort.Next();
        Bucket = bucket;
        var info = new ProcessStartInfo(node) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { script, "-d", dataFolder, "-a", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "--configure-bucket", bucket })
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!ServerProcess.Listens(_process, Port, 20))
        {
            Dispose();
            throw new InvalidOperationException($"s3rver did not start on port {Port}: {string.Join("\n", _errors)}");
        }
    }

    public int Port { get; }

    public string Bucket { get; }

    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>The public address of an object, as a client reads it.</summary>
    public string Url(string key) => $"{Endpoint}/{Bucket}/{key}";

    /// <summary>Starts the server with <paramref name="bucket"/>; null when s3rver or node is not installed.</summary>
    public static ObjectStorageServer? Start(string dataFolder, string bucket = "served")
    {
        if (FindScript() is not { } script || SystemTool.Find("node", "NODE_BINARY", "/usr/bin", "/usr/local/bin") is not { } node) return null;
        Directory.CreateDirectory(dataFolder);
        return new ObjectStorageServer(node, script, dataFolder, bucket);
    }

    /// <summary>s3rver's program: where S3RVER_PATH points, else the one npm installed into tests/s3rver.</summary>
    public static string? FindScript()
    {
        var set = Environment.GetEnvironmentVariable("S3RVER_PATH");
        if (!string.IsNullOrEmpty(set)) return File.Exists(set) ? set : null;
        var script = Repo.PathOf("tests", "s3rver", "node_modules", "s3rver", "bin", "s3rver.js");
        return File.Exists(script) ? script : null;
    }

    /// <summary>Why a test that needs the server skips.</summary>
    public static string Missing(string test) =>
        $"s3rver is not installed (npm ci in tests/s3rver, which .ci/setup runs; node from the Debian package nodejs; or set S3RVER_PATH); {test} did not run";

    /// <summary>Puts s3rver's key pair into the environment variables the SDK's credential chain reads first. Every
    /// test sets the same values, so tests running side by side do not disturb each other.</summary>
    public static void UseCredentials()
    {
        Environment.SetEnvironmentVariable("AWS_ACCESS_KEY_ID", AccessKey);
        Environment.SetEnvironmentVariable("AWS_SECRET_ACCESS_KEY", AccessKey);
    }

    public void Dispose() => ServerProcess.Stop(_process);
}
