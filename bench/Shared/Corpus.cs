using System.Security.Cryptography;
using Engine.Assets.Build;

namespace Bench.Shared;

/// <summary>
/// The download corpus: files of 1 KiB to 8 MiB (log-uniform, fixed seed, scaled to the total, both bounds present), each at the root of
/// the default package so that each is its own bundle, plus small code and config packages (the hot-update code of
/// this build and an empty code-root template). Built into the server layout with a key made here; a corpus already
/// built with the same shape and this build's hot-update code is reused (one process that loads two corpora's code
/// must find the same assemblies in both).
/// </summary>
public sealed class Corpus
{
    public const string Platform = "StandaloneWindows64";
    public const string BuildVersion = "1";
    public const string CodeRoot = "Assets/Prefabs/CodeRoot.json";
    public static readonly string[] Packages = { "DefaultPackage", "CodePackage", "ConfigPackage" };

    public const long DefaultMaxFileBytes = 8 * 1024 * 1024;

    private Corpus(string work, int files, long totalBytes, long maxFileBytes)
    {
        Work = work;
        Files = files;
        TotalBytes = totalBytes;
        MaxFileBytes = maxFileBytes;
    }

    public string Work { get; }

    public int Files { get; }

    public long TotalBytes { get; }

    /// <summary>Largest file; the smallest is 1 KiB.</summary>
    public long MaxFileBytes { get; }

    public string ServerRoot => Path.Combine(Work, "server");

    public string PublicKeyPem => File.ReadAllText(Path.Combine(Work, "signing.pub.pem"));

    /// <summary>Bundle files of every package as the server holds them: path below the server root, and size.</summary>
    public List<(string Path, long Size)> BundleFiles { get; } = new();

    public static Corpus Prepare(string work, int files, long totalBytes, Action<string> progress, long maxFileBytes = DefaultMaxFileBytes)
    {
        var corpus = new Corpus(work, files, totalBytes, maxFileBytes);
        var stamp = Path.Combine(work, "corpus.stamp");
        var shape = (maxFileBytes == DefaultMaxFileBytes ? $"{files} {totalBytes} v2" : $"{files} {totalBytes} max {maxFileBytes} v2") + " code " + CodeHash();
        if (!File.Exists(stamp) || File.ReadAllText(stamp) != shape)
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
            Directory.CreateDirectory(work);
            corpus.Build(progress);
            File.WriteAllText(stamp, shape);
        }
        else
        {
            progress($"corpus reused from {work}");
        }
        corpus.ListBundles();
        return corpus;
    }

    private static readonly string[] HotUpdateCode = { "GameCore.dll", "GamePlay.dll" };

    /// <summary>The hot-update code of this build, hashed: a corpus made from another build's code is made again.</summary>
    private static string CodeHash()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var dll in HotUpdateCode) hash.AppendData(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, dll)));
        return Convert.ToHexString(hash.GetHashAndReset())[..16];
    }

    public static long[] Sizes(int files, long totalBytes, long maxFileBytes = DefaultMaxFileBytes)
    {
        const double Min = 1024;
        double max = maxFileBytes;
        var random = new Random(2026);
        var raw = Enumerable.Range(0, files).Select(_ => Math.Exp(Math.Log(Min) + random.NextDouble() * (Math.Log(max) - Math.Log(Min)))).ToArray();
        // Scale to the total, keeping every size within the bounds; the clamped ones are left out of the next scaling.
        var sizes = raw.Select(r => (long)r).ToArray();
        for (var pass = 0; pass < 50; pass++)
        {
            var sum = sizes.Sum();
            if (sum == totalBytes) break;
            var free = sizes.Where(s => s > Min && s < max).Sum();
            if (free == 0) break;
            var factor = 1 + (double)(totalBytes - sum) / free;
            for (var i = 0; i < sizes.Length; i++)
                if (sizes[i] > Min && sizes[i] < max) sizes[i] = (long)Math.Clamp(sizes[i] * factor, Min, max);
        }
        // The range is spanned: the first file is the smallest size, the second the largest; the rest make up the total.
        sizes[0] = (long)Min;
        sizes[1] = (long)max;
        for (var pass = 0; pass < 50; pass++)
        {
            var sum = sizes.Sum();
            if (sum == totalBytes) break;
            var free = sizes.Skip(2).Where(s => s > Min && s < max).Sum();
            if (free == 0) break;
            var factor = 1 + (double)(totalBytes - sum) / free;
            for (var i = 2; i < sizes.Length; i++)
                if (sizes[i] > Min && sizes[i] < max) sizes[i] = (long)Math.Clamp(sizes[i] * factor, Min, max);
        }
        // Rounding leaves a few bytes: the largest file not at the bound takes them.
        var rest = totalBytes - sizes.Sum();
        var k = Array.IndexOf(sizes, sizes.Where(s => s + rest >= Min && s + rest <= max).Max());
        sizes[k] += rest;
        return sizes;
    }

    private void Build(Action<string> progress)
    {
        var content = Path.Combine(Work, "content");
        var sizes = Sizes(Files, TotalBytes, MaxFileBytes);
        var random = new Random(7);
        var buffer = new byte[MaxFileBytes];
        for (var i = 0; i < sizes.Length; i++)
        {
            var path = Path.Combine(content, "DefaultPackage", $"f{i:D4}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            random.NextBytes(buffer.AsSpan(0, (int)sizes[i]));
            File.WriteAllBytes(path, buffer.AsSpan(0, (int)sizes[i]).ToArray());
        }
        progress($"{sizes.Length} files, {sizes.Sum():N0} bytes (smallest {sizes.Min():N0}, largest {sizes.Max():N0}) written");
        WriteText(content, "DefaultPackage", CodeRoot, """{ "name": "CodeRoot" }""");
        WriteText(content, "CodePackage", "Assets/HotUpdateDlls/MetaDataDllToLoad.txt", "");
        foreach (var dll in HotUpdateCode)
        {
            var path = Path.Combine(content, "CodePackage", "Assets", "HotUpdateDlls", "HotUpdateDll", dll + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(Path.Combine(AppContext.BaseDirectory, dll), path);
        }
        WriteText(content, "ConfigPackage", "Assets/Config/game.txt", "config");

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(Work, "signing.pub.pem"), key.ExportSubjectPublicKeyInfoPem());
        foreach (var package in Packages)
        {
            var result = PackageBuilder.Build(new PackageBuildOptions
            {
                ContentDirectory = Path.Combine(content, package),
                PackageName = package,
                Version = BuildVersion,
                OutputDirectory = Path.Combine(ServerRoot, Platform, package, BuildVersion),
                SigningKey = key,
            });
            progress($"{package}: {result.Manifest.Bundles.Count} bundles built");
        }
        // The server folders are all that is needed from here on.
        Directory.Delete(content, recursive: true);
    }

    private void ListBundles()
    {
        foreach (var file in Directory.EnumerateFiles(ServerRoot, "*.bundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            BundleFiles.Add((Path.GetRelativePath(ServerRoot, file).Replace(Path.DirectorySeparatorChar, '/'), new FileInfo(file).Length));
    }

    private static void WriteText(string content, string package, string location, string text)
    {
        var path = Path.Combine(content, package, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
