using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Xml.Linq;
using TestSupport;

// Publishing a new version to an S3-compatible server (s3rver) with PackBuilder, against the AWS CLI copying the
// same files into the same server, interleaved. See bench/README.md.
var runs = Arg("--runs", 5);
var bigMib = Arg("--big-mib", 96);
var smallCount = Arg("--small", 40);
var awsCli = Environment.GetEnvironmentVariable("AWS_CLI") ?? (File.Exists("/usr/bin/aws") ? "/usr/bin/aws" : "aws");
#if DEBUG
const string Configuration = "Debug";
#else
const string Configuration = "Release";
#endif
var packBuilder = Repo.PathOf("tools", "PackBuilder", "bin", Configuration, "net10.0", "PackBuilder.dll");
if (!File.Exists(packBuilder)) return Fail($"{packBuilder} is missing: build the benchmark first (dotnet build -c {Configuration} bench/Publish.Bench)");

using var work = new TempFolder("publish-bench-");
using var storage = ObjectStorageServer.Start(work.Sub("s3"), "bench");
if (storage == null) return Fail(ObjectStorageServer.Missing("the publish benchmark"));
// Both clients find s3rver's key pair through their SDK's chain, and nothing of this machine's own AWS settings.
Environment.SetEnvironmentVariable("AWS_ACCESS_KEY_ID", ObjectStorageServer.AccessKey);
Environment.SetEnvironmentVariable("AWS_SECRET_ACCESS_KEY", ObjectStorageServer.AccessKey);
Environment.SetEnvironmentVariable("AWS_DEFAULT_REGION", "us-east-1");
Environment.SetEnvironmentVariable("AWS_CONFIG_FILE", work.Sub("no-aws-config"));
Environment.SetEnvironmentVariable("AWS_SHARED_CREDENTIALS_FILE", work.Sub("no-aws-credentials"));
Environment.SetEnvironmentVariable("AWS_EC2_METADATA_DISABLED", "true");

// The code package: real assemblies stand in for the game code (their bytes are what is published).
var app = Directory.CreateDirectory(work.Sub("app")).FullName;
foreach (var dll in new[] { "Engine.dll", "Engine.Assets.dll" }) File.Copy(Path.Combine(AppContext.BaseDirectory, dll), Path.Combine(app, dll));
var key = work.Sub("key.pem");
using (var k = ECDsa.Create(ECCurve.NamedCurves.nistP256)) File.WriteAllText(key, k.ExportECPrivateKeyPem());
var content = work.Sub("content");
string[] Publish(string version, string target) =>
[
    packBuilder, "publish", "--no-compile", "--content", content, "--app", app, "--key", key, "--version", version,
    "--hot-update", Path.Combine(app, "Engine.Assets.dll"), "--hot-update", packBuilder,
    .. target.StartsWith("s3://", StringComparison.Ordinal)
        ? new[] { "--to", target, "--endpoint", storage.Endpoint, "--upload-state", work.Sub("uploads") }
        : new[] { "--output", target },
];

Console.WriteLine($"load average at start: {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} CPUs for this process" +
                  (Environment.GetEnvironmentVariable("BENCH_ISOLATED") == "1" ? " (isolated: BENCH_ISOLATED=1)" : ""));
Console.WriteLine($"{Run(awsCli, ["--version"]).Output.Trim()}; s3rver at {storage.Endpoint}");
Console.WriteLine($"each run: a new version of a package of one {bigMib} MiB file and {smallCount} files of 64 KiB to 1 MiB, plus the code package, into an empty prefix");
Console.WriteLine();
Console.WriteLine("| run | files | bytes | PackBuilder publish (s) | of it, building alone (s) | AWS CLI cp (s) | ratio |");
Console.WriteLine("|---|---|---|---|---|---|---|");
var ratios = new List<double>();
for (var i = 0; i < runs; i++)
{
    WriteContent(i);
    var local = work.Sub($"local{i}");
    double tool = 0, build = 0, cli = 0;
    void Tool() => tool = Run("dotnet", Publish($"v{i}", $"s3://{storage.Bucket}/tool{i}")).Seconds;
    void Cli()
    {
        // The folder the same publish writes locally, copied by the AWS CLI with its defaults (10 requests at a time,
        // parts of 8 MiB above 8 MiB, as PackBuilder's defaults); the publish lock file is the folder's own.
        build = Run("dotnet", Publish($"v{i}", local)).Seconds;
        cli = Run(awsCli, ["s3", "cp", local, $"s3://{storage.Bucket}/cli{i}", "--recursive", "--exclude", ".publish.lock",
            "--endpoint-url", storage.Endpoint, "--only-show-errors"]).Seconds;
    }
    if (i % 2 == 0) { Tool(); Cli(); }
    else { Cli(); Tool(); }
    var (toolFiles, cliFiles) = (Listing($"tool{i}/"), Listing($"cli{i}/"));
    if (!toolFiles.SequenceEqual(cliFiles)) return Fail($"run {i}: the two prefixes differ:\n  {string.Join(", ", toolFiles.Except(cliFiles))}\n  {string.Join(", ", cliFiles.Except(toolFiles))}");
    Directory.Delete(local, recursive: true);
    ratios.Add(tool / cli);
    Console.WriteLine($"| {i + 1} | {toolFiles.Count} | {toolFiles.Sum(f => f.Size):N0} | {tool:F2} | {build:F2} | {cli:F2} | {tool / cli:F2} |");
}
ratios.Sort();
Console.WriteLine();
Console.WriteLine($"ratio PackBuilder / AWS CLI: median {ratios[ratios.Count / 2]:F2}, min {ratios[0]:F2}, max {ratios[^1]:F2} (target: at most 1.5)");
Console.WriteLine($"load average at end: {File.ReadAllText("/proc/loadavg").Trim()}");
return 0;

void WriteContent(int run)
{
    if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
    var data = new Random(run);
    var sizes = new Random(1);
    void File(string folder, long bytes)
    {
        var dir = Directory.CreateDirectory(Path.Combine(content, "BenchPackage", "Assets", folder)).FullName;
        var buffer = new byte[bytes];
        data.NextBytes(buffer);
        System.IO.File.WriteAllBytes(Path.Combine(dir, "data.bytes"), buffer);
    }
    File("Big", bigMib * 1024L * 1024);
    // Log-uniform between 64 KiB and 1 MiB, one folder (so one bundle) each.
    for (var s = 0; s < smallCount; s++) File($"S{s:00}", (long)(64 * 1024 * Math.Pow(16, sizes.NextDouble())));
}

// Key and size of every object under the prefix, the prefix cut off (anyone may list the bucket, as a CDN reads it).
List<(string Key, long Size)> Listing(string prefix)
{
    using var http = new HttpClient();
    var xml = XDocument.Parse(http.GetStringAsync($"{storage.Endpoint}/{storage.Bucket}?prefix={prefix}").GetAwaiter().GetResult());
    return xml.Descendants().Where(e => e.Name.LocalName == "Contents")
        .Select(e => (e.Elements().First(c => c.Name.LocalName == "Key").Value[prefix.Length..], long.Parse(e.Elements().First(c => c.Name.LocalName == "Size").Value, CultureInfo.InvariantCulture)))
        .Order().ToList();
}

static (double Seconds, string Output) Run(string program, string[] args)
{
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in args) start.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    var output = process.StandardOutput.ReadToEndAsync();
    var error = process.StandardError.ReadToEndAsync();
    process.WaitForExit();
    var seconds = clock.Elapsed.TotalSeconds;
    if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} ended with {process.ExitCode}:\n{error.Result}\n{output.Result}");
    return (seconds, output.Result);
}

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

static int Fail(string message)
{
    Console.Error.WriteLine("Publish.Bench: " + message);
    return 1;
}
