using System.Security.Cryptography;
using Engine.Assets.Download;
using Engine.Assets.FileSystems;
using Engine.Assets.Manifest;
using Engine.Assets.Tests.Fixtures;

namespace Engine.Assets.Tests;

/// <summary>
/// An update from v1 to v2 cut short at every durable step, by a kill or by a power loss: the next start finds v1 or
/// v2 active, with every file of that version in the cache and matching its hash.
/// </summary>
public sealed class ActivationCutTests : PackageTestBase
{
    [Fact]
    public void AfterACutAtAnyStepTheActiveVersionIsWholeAndAfterTheLastStepItIsTheNewOne()
    {
        var snapshot = Content.Scratch("v1-cache");
        V1CachedV2Published(keepCache: snapshot);

        var seen = new List<string>();
        for (var cutAt = 0; ; cutAt++)
        {
            foreach (var powerLoss in new[] { false, true })
            {
                Restore(snapshot);
                bool cut;
                using (var disk = new DiskCut(cutAt))
                {
                    Restart();
                    var p = HostPackage(FilesUrl);
                    // The patch flow's steps, each run until it ends, whether it succeeds or the cut fails it.
                    UpdateToLatest(p);
                    Download(p);
                    Finish(p.ClearUnusedCacheFilesAsync());
                    cut = disk.HasCut;
                    if (powerLoss) disk.LosePower();
                }
                var active = StartAgainAndCheckWhole($"cut at step {cutAt}, {(powerLoss ? "power loss" : "kill")}");
                seen.Add(active);
                if (!cut)
                {
                    Assert.Equal("v2", active); // every step ran: the new version survives even a power loss
                    Assert.Contains("v1", seen);
                    return;
                }
            }
        }
    }

    [Fact]
    public void TheNewVersionIsNamedOnlyAfterItsFilesTheirFolderAndTheJournalAreOnDiskAndItsFolderIsSyncedAfter()
    {
        var newFile = V1CachedV2Published();
        using var disk = new DiskCut(-1);

        Restart();
        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        Assert.Equal("v1", ActiveVersionOnDisk());
        Succeeded(Download(package));

        var steps = disk.Steps.Select(s => (s.Step, Name: Path.GetFileName(s.Path))).ToList();
        var named = steps.IndexOf((DiskStep.Replace, "active.version"));
        Assert.True(named > 0, string.Join(", ", steps));
        Assert.InRange(steps.IndexOf((DiskStep.SyncFile, newFile)), 0, named);
        Assert.InRange(steps.IndexOf((DiskStep.SyncFolder, "bundles")), 0, named);
        Assert.InRange(steps.IndexOf((DiskStep.AppendJournal, CacheJournal.FileName)), 0, named);
        Assert.InRange(steps.IndexOf((DiskStep.Replace, PackageFiles.ManifestFile(TestContent.Package, "v2"))), 0, named);
        Assert.Contains((DiskStep.SyncFolder, "manifests"), steps.Skip(named));
        Assert.Equal("v2", ActiveVersionOnDisk());
    }

    /// <summary>v1 patched into the cache (copied to <paramref name="keepCache"/>), then v2 with two bundles changed published; returns v2's text bundle.</summary>
    private string V1CachedV2Published(string? keepCache = null)
    {
        Content.Build("v1");
        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        Succeeded(Download(package));
        if (keepCache != null) CopyTree(CacheDirectory, keepCache);
        Content.Write("Assets/Text/hello.txt", "hello v2");
        var blob = new byte[TestContent.BlobSize];
        new Random(9).NextBytes(blob);
        Content.Write("Assets/Data/blob.bytes", blob);
        return Content.BundleFileOf(Content.Build("v2"), "Assets/Text/hello.txt");
    }

    private ResourceDownloaderOperation Download(AssetPackage package)
    {
        var downloader = package.CreateResourceDownloader(10, 0);
        downloader.BeginDownload();
        return Finish(downloader);
    }

    private string ActiveVersionOnDisk() => File.ReadAllText(Path.Combine(CacheDirectory, "manifests", "active.version")).Trim();

    /// <summary>A new start over the cache as the cut left it: the version it begins from must have all its files.</summary>
    private string StartAgainAndCheckWhole(string what)
    {
        Restart();
        var package = HostPackage(FilesUrl);
        var manifest = package.ActiveManifest;
        Assert.True(manifest != null, what + ": no active version");
        foreach (var bundle in manifest.Bundles)
        {
            var path = Path.Combine(CachedBundles, bundle.FileName);
            Assert.True(File.Exists(path), $"{what}: {manifest.PackageVersion} is active without {bundle.FileName}");
            Assert.True(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))) == bundle.Hash,
                $"{what}: {manifest.PackageVersion} is active with a damaged {bundle.FileName}");
        }
        return manifest.PackageVersion;
    }

    private void Restore(string snapshot)
    {
        if (Directory.Exists(CacheDirectory)) Directory.Delete(CacheDirectory, recursive: true);
        CopyTree(snapshot, CacheDirectory);
    }

    /// <summary>Copies a folder with the files' last-write times, which the journal checks.</summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        foreach (var file in Directory.GetFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, target, overwrite: true);
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
        }
    }
}
