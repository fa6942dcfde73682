using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Engine.Assets.Tests.Fixtures;

namespace PackBuilder.Tests;

/// <summary>
/// publish, rollback and prune against a real S3-compatible server. The tool reaches it through nginx, which fails
/// chosen requests while a marker file exists (a part of an upload, the upload of a version file); clients patch through
/// a second nginx server that proxies the bucket's served root, as a CDN in front of a bucket would.
/// </summary>
public sealed partial class BucketTests : PackageTestBase
{
    private const string Served = "game/StandaloneWindows64/TestPackage/1/";

    private readonly TempFolder _temp = new("bucket-test-");
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();
    private readonly ObjectStorageServer? _storage;
    private readonly NginxProcess? _nginx;
    private readonly int _toolPort = FreePort.Next();
    private readonly int _readPort = FreePort.Next();

    public BucketTests()
    {
        _storage = ObjectStorageServer.Start(_temp.Sub("s3"));
        if (_storage == null || NginxProcess.FindBinary() is not { } nginx) return;
        ObjectStorageServer.UseCredentials();
        var dir = Directory.CreateDirectory(_temp.Sub("nginx")).FullName;
        // "if" cannot combine conditions: each adds a letter, and only the whole word fails the request.
        _nginx = new NginxProcess(nginx, dir, $$"""
              server {
                listen 127.0.0.1:{{_toolPort}};
                client_max_body_size 0;
                proxy_request_buffering off;
                location / {
                  set $fault "";
                  if (-f {{dir}}/fail-part-3) { set $fault "f"; }
                  if ($arg_partNumber = 3) { set $fault "${fault}3"; }
                  if ($fault = "f3") { return 503; }
                  proxy_set_header Host $http_host;
                  proxy_pass {{_storage.Endpoint}};
                }
                location ~ \.version$ {
                  set $fault "";
                  if (-f {{dir}}/fail-versions) { set $fault "f"; }
                  if ($request_method = PUT) { set $fault "${fault}p"; }
                  if ($fault = "fp") { return 503; }
                  proxy_set_header Host $http_host;
                  proxy_pass {{_storage.Endpoint}};
                }
              }
              server { listen 127.0.0.1:{{_readPort}}; location / { proxy_pass {{_storage.Endpoint}}/{{_storage.Bucket}}/game/; } }
            """, _toolPort, _readPort);
        Directory.CreateDirectory(_temp.Sub("app"));
        Directory.CreateDirectory(_temp.Sub("code"));
        // Real assemblies stand in for the game code, as in the folder publish tests.
        foreach (var dll in new[] { "Engine.dll", "Engine.Assets.dll" }) File.Copy(Path.Combine(AppContext.BaseDirectory, dll), _temp.Sub("app", dll));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Engine.Assets.dll"), _temp.Sub("code", "GameCore.dll"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PackBuilder.dll"), _temp.Sub("code", "GamePlay.dll"));
        File.WriteAllText(_temp.Sub("key.pem"), Content.Key.ExportECPrivateKeyPem());
    }

    /// <summary>The package folder as clients read it: nginx's second server, the bucket's served root.</summary>
    private string ReadUrl => $"http://127.0.0.1:{_readPort}/{Content.RelativeFolder}";

    private void Need(string test)
    {
        Skip.If(_storage == null, ObjectStorageServer.Missing(test));
        Skip.If(_nginx == null, NginxProcess.Missing(test));
    }

    /// <summary>Runs a command on the bucket through the faulty proxy; <paramref name="args"/> come last and win.</summary>
    private int Run(string command, params string[] args)
    {
        string[] key = ["--key", _temp.Sub("key.pem")];
        string[] uploads = ["--upload-state", _temp.Sub("uploads"), "--part-size", "5242880"];
        string[] more = command switch
        {
            "publish" =>
            [
                .. key, .. uploads, "--no-compile", "--content", Path.GetDirectoryName(Content.ContentDirectory)!, "--app", _temp.Sub("app"),
                "--hot-update", _temp.Sub("code", "GameCore.dll"), "--hot-update", _temp.Sub("code", "GamePlay.dll"),
            ],
            "rollback" => [.. key, .. uploads],
            _ => [],
        };
        return Cli.Run([command, .. more, "--to", "s3://served/game", "--endpoint", $"http://127.0.0.1:{_toolPort}", .. args], _output, _error);
    }

    private void Fault(string name, bool on)
    {
        // The marker files nginx's configuration tests for.
        if (on) File.WriteAllText(_temp.Sub("nginx", name), "");
        else File.Delete(_temp.Sub("nginx", name));
    }

    /// <summary>The requests nginx passed on (method and path) since <paramref name="from"/> lines of its log.</summary>
    private string[] Requests(int from) => _nginx!.AccessLog().Skip(from).Select(l => RequestLine().Match(l).Groups[1].Value).ToArray();

    private string Patch() => PatchAndRead(ReadUrl, "Assets/Text/hello.txt");

    /// <summary>The keys under the served package folder, read as anyone may read the bucket.</summary>
    private List<string> Keys()
    {
        using var http = new HttpClient();
        var xml = XDocument.Parse(http.GetStringAsync($"{_storage!.Endpoint}/{_storage.Bucket}?prefix={Served}").GetAwaiter().GetResult());
        return xml.Descendants().Where(e => e.Name.LocalName == "Key").Select(e => e.Value[Served.Length..]).Order(StringComparer.Ordinal).ToList();
    }

    [SkippableFact]
    public void AnInterruptedUploadContinuesAnUnchangedBundleIsSkippedAndTheVersionFileGoesLast()
    {
        Need("the bucket publish test");
        var blob = new byte[12 * 1024 * 1024];
        new Random(7).NextBytes(blob);
        Content.Write("Assets/Data/blob.bytes", blob);

        // The third part of the 12 MiB bundle fails: nothing is announced, the parts sent are recorded.
        Fault("fail-part-3", on: true);
        Assert.Equal(Cli.BuildFailed, Run("publish", "--version", "v1"));
        Assert.Contains("the storage refused a request: ServiceUnavailable", _error.ToString(), StringComparison.Ordinal);
        Assert.Contains("TestPackage_v1.manifest", Keys());
        Assert.DoesNotContain("TestPackage.version", Keys());
        Fault("fail-part-3", on: false);

        var sent = _nginx!.AccessLog().Length;
        Assert.Equal(Cli.Ok, Run("publish", "--version", "v1"));
        Assert.Matches(@"continuing the upload of game/StandaloneWindows64/TestPackage/1/assets_data_[0-9a-f]{16}\.bundle: 2 of 3 parts there already", _output.ToString());
        Assert.Equal(["3"], Requests(sent).Select(r => PartNumber().Match(r)).Where(m => m.Success).Select(m => m.Groups[1].Value));
        // nginx logs a request when it is answered: both version files went up after the last part and every other file.
        var writes = Requests(sent).Where(r => r.StartsWith("PUT", StringComparison.Ordinal) || r.StartsWith("POST", StringComparison.Ordinal)).ToList();
        Assert.Equal([writes.Count - 2, writes.Count - 1], writes.Select((r, i) => (r, i)).Where(w => w.r.EndsWith(".version", StringComparison.Ordinal)).Select(w => w.i));
        Assert.Equal("v1: hello v1", Patch());

        // The same content again: nothing is uploaded.
        sent = _nginx.AccessLog().Length;
        Assert.Equal(Cli.Ok, Run("publish", "--version", "v2"));
        Assert.Contains("TestPackage: unchanged at version v1", _output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(Requests(sent), r => r.StartsWith("PUT", StringComparison.Ordinal) || r.StartsWith("POST", StringComparison.Ordinal));

        // A new text: its bundle and manifest go up, the blob stays; the failed version file leaves v1 announced.
        Content.Write("Assets/Text/hello.txt", "hello v2");
        Fault("fail-versions", on: true);
        sent = _nginx.AccessLog().Length;
        Assert.Equal(Cli.BuildFailed, Run("publish", "--version", "v2"));
        var puts = Requests(sent).Where(r => r.StartsWith("PUT", StringComparison.Ordinal)).ToList();
        Assert.Contains(puts, r => r.Contains("/TestPackage_v2.manifest", StringComparison.Ordinal));
        Assert.Contains(puts, r => r.Contains("/assets_text_", StringComparison.Ordinal));
        Assert.DoesNotContain(puts, r => r.Contains("/assets_data_", StringComparison.Ordinal));
        Assert.Equal("v1: hello v1", Patch());
        Fault("fail-versions", on: false);
        Assert.Equal(Cli.Ok, Run("publish", "--version", "v2"));
        Assert.Equal("v2: hello v2", Patch());
    }

    [SkippableFact]
    public void PruneInTheBucketKeepsEveryKeptVersionPatchableAndTheFolderChecksHoldThere()
    {
        Need("the bucket prune test");
        void Version(string v)
        {
            Content.Write("Assets/Text/hello.txt", "hello " + v);
            var blob = new byte[TestContent.BlobSize];
            new Random(v.GetHashCode(StringComparison.Ordinal)).NextBytes(blob);
            Content.Write("Assets/Data/blob.bytes", blob);
            Assert.Equal(Cli.Ok, Run("publish", "--version", v, "--chunk-index-min", "65536"));
        }
        Version("v1");
        Assert.Equal("v1: hello v1", Patch());
        foreach (var v in new[] { "v2", "v3", "v4" }) Version(v);
        var before = Keys();

        // The local copy a killed run left behind goes with the next run; a running one's stays.
        // Each is given its owner file before it takes the copies' name, as the tool does: runs of other test
        // processes sweep the same folder.
        static string LocalCopy(int owner)
        {
            var staging = Directory.CreateTempSubdirectory("bucket-test-copy-").FullName;
            File.WriteAllText(Path.Combine(staging, ".owner"), owner.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var copy = Path.Combine(Path.GetTempPath(), "packbuilder-bucket-" + Path.GetFileName(staging));
            Directory.Move(staging, copy);
            return copy;
        }
        string abandoned;
        using (var ended = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            ended.WaitForExit();
            abandoned = LocalCopy(ended.Id);
        }
        var running = LocalCopy(Environment.ProcessId);

        Assert.Equal(Cli.Ok, Run("prune", "--keep", "2", "--dry-run"));
        Assert.False(Directory.Exists(abandoned));
        Assert.True(Directory.Exists(running));
        Directory.Delete(running, recursive: true);
        Assert.Equal(before, Keys());
        Assert.Contains("would remove TestPackage_v1.manifest", _output.ToString(), StringComparison.Ordinal);

        Assert.Equal(Cli.Ok, Run("prune", "--keep", "2"));
        var after = Keys();
        // Two old versions: manifest, signature and notes each, and their own text and blob bundles with the blob's index and sub-chunk files.
        Assert.Equal(2 * 3 + 2 * 4, before.Count - after.Count);
        Assert.DoesNotContain(after, k => k.Contains("_v1.", StringComparison.Ordinal) || k.Contains("_v2.", StringComparison.Ordinal));
        Assert.Equal("v4: hello v4", Patch());

        // Another key than the one the bucket announces is refused.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(_temp.Sub("other.pem"), other.ExportECPrivateKeyPem());
        Content.Write("Assets/Text/hello.txt", "hello other");
        Assert.Equal(Cli.KeyError, Run("publish", "--version", "v9", "--key", _temp.Sub("other.pem")));
        Assert.Contains("holds another public key", _error.ToString(), StringComparison.Ordinal);

        // Each kept version rolls back from the bucket and a client patches to it; a pruned one is gone.
        Assert.Equal(Cli.Ok, Run("rollback", "--to", "v3", "--version", "v5"));
        Assert.Equal("v5: hello v3", Patch());
        Assert.Equal(Cli.BuildFailed, Run("rollback", "--to", "v2", "--version", "v6"));
        Assert.Contains("has version v2", _error.ToString(), StringComparison.Ordinal);
        // A publish does not go over the rollback unless told.
        Assert.Equal(Cli.Ok, Run("publish", "--version", "v6"));
        Assert.Contains("warning PB0001: TestPackage: the announced version v5 is a rollback to v3", _output.ToString(), StringComparison.Ordinal);
        Assert.Equal("v5: hello v3", Patch());
    }

    [GeneratedRegex("\"([A-Z]+ [^ ]+) HTTP")]
    private static partial Regex RequestLine();

    [GeneratedRegex(@"[?&]partNumber=(\d+)")]
    private static partial Regex PartNumber();

    public override void Dispose()
    {
        _nginx?.Dispose();
        _storage?.Dispose();
        base.Dispose();
        _temp.Dispose();
    }
}
