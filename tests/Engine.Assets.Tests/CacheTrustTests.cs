using Engine.Assets.Download;
using Engine.Assets.FileSystems;
using Engine.Assets.Operations;
using Engine.Assets.Tests.Fixtures;

namespace Engine.Assets.Tests;

/// <summary>What the cache trusts after a crash, a power loss or a damaged disk, and what it fetches again.</summary>
public sealed class CacheTrustTests : PackageTestBase
{
    private const string Text = "Assets/Text/hello.txt";

    private string JournalPath => Path.Combine(CacheDirectory, CacheJournal.FileName);

    /// <summary>Patches v1 completely into the cache; returns the cached path of the text bundle.</summary>
    private string PatchV1(out string textFile, bool hashOnStart = false)
    {
        var build = Content.Build("v1");
        var package = HostPackage(Parameters(hashOnStart));
        UpdateToLatest(package);
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        textFile = Content.BundleFileOf(build, Text);
        return Path.Combine(CachedBundles, textFile);
    }

    private HostPlayModeParameters Parameters(bool hashOnStart = false) =>
        new() { RemoteServices = new RemoteServices(FilesUrl, FilesUrl), HashCachedFilesOnStart = hashOnStart };

    /// <summary>Same size, other bytes; optionally with the old last-write time put back, as a careful tamperer would.</summary>
    private static void Damage(string path, bool keepTime)
    {
        var time = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        Array.Clear(bytes); // what a power loss can leave in a renamed file whose data never reached the disk
        File.WriteAllBytes(path, bytes);
        if (keepTime) File.SetLastWriteTimeUtc(path, time);
    }

    /// <summary>A new start: initialise, update, and return the downloader the patch flow would run.</summary>
    private (AssetPackage Package, ResourceDownloaderOperation Downloader) Start(bool hashOnStart = false)
    {
        Restart();
        var package = HostPackage(Parameters(hashOnStart));
        UpdateToLatest(package);
        return (package, package.CreateResourceDownloader(10, 3));
    }

    private string LoadText(AssetPackage package)
    {
        var handle = package.LoadRawFileAsync(Text);
        Assert.True(Until(() => handle.IsDone), "the load did not finish");
        Assert.True(handle.Status == EOperationStatus.Succeed, handle.LastError);
        return handle.GetRawFileText() ?? "";
    }

    private int BundleRequests(string file) => Faults.RequestsFor(file).Count;

    public static TheoryData<string> UnvouchedStates => new()
    {
        "renamed before the barrier",   // killed or powered off between the rename and the journal record
        "journal line torn",            // power loss in the middle of the journal append
        "changed in place",             // the journal has it, but the file changed since
    };

    [Theory]
    [MemberData(nameof(UnvouchedStates))]
    public void ACachedFileTheJournalCannotVouchForIsHashedAndAWrongOneFetchedAgain(string state)
    {
        var path = PatchV1(out var file);
        switch (state)
        {
            case "renamed before the barrier":
                new CacheJournal(JournalPath).Forget(file);
                Damage(path, keepTime: true);
                break;
            case "journal line torn":
                var lines = File.ReadAllLines(JournalPath).ToList();
                var mine = lines.FindIndex(l => l.Contains(file, StringComparison.Ordinal));
                var torn = lines[mine][..(lines[mine].Length - 5)];
                lines.RemoveAt(mine);
                File.WriteAllText(JournalPath, string.Join('\n', lines) + "\n" + torn);
                Damage(path, keepTime: true);
                break;
            default:
                Damage(path, keepTime: false);
                break;
        }
        var before = BundleRequests(file);

        var (package, downloader) = Start();

        Assert.Equal(new[] { file }, downloader.Bundles.Select(b => b.FileName));
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        Assert.Equal(before + 1, BundleRequests(file));
        Assert.Equal("hello v1", LoadText(package));
        Assert.True(new CacheJournal(JournalPath).Vouches(file, new FileInfo(path)));
    }

    [Fact]
    public void ARightFileRenamedBeforeAKillIsHashedOnceKeptAndThenVouchedFor()
    {
        var path = PatchV1(out var file);
        new CacheJournal(JournalPath).Forget(file); // killed after the rename, before the barrier recorded it
        var before = BundleRequests(file);

        var (_, downloader) = Start();

        Assert.Equal(0, downloader.TotalDownloadCount);
        Assert.Equal(before, BundleRequests(file));
        Assert.True(new CacheJournal(JournalPath).Vouches(file, new FileInfo(path)));
    }

    [Fact]
    public void AnUpdateToTheVersionInUseKeepsTheManifestCheckedAtStartAndOnlyAFileFoundMissingIsDownloaded()
    {
        var path = PatchV1(out _);
        File.Delete(path);
        var activeFile = Path.Combine(CacheDirectory, "manifests", "active.version");
        var activeWritten = File.GetLastWriteTimeUtc(activeFile);
        Restart();
        var package = HostPackage(Parameters());
        var checkedAtStart = package.ActiveManifest;

        UpdateToLatest(package);

        Assert.Same(checkedAtStart, package.ActiveManifest);
        Assert.Equal(activeWritten, File.GetLastWriteTimeUtc(activeFile));
        var downloader = package.CreateResourceDownloader(10, 3);
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        Assert.True(File.Exists(path));
        Assert.Equal(0, package.CreateResourceDownloader(10, 3).TotalDownloadCount); // fetched since the check
    }

    [Theory]
    [InlineData(false, 0)]   // the journal vouches: the file is not read at start
    [InlineData(true, 1)]    // the code package is hashed on every start whatever the journal says
    public void AVouchedFileIsTrustedWithoutAReadUnlessThePackageHashesOnEveryStart(bool hashOnStart, int expectedDownloads)
    {
        var path = PatchV1(out _, hashOnStart);
        Damage(path, keepTime: true);

        var (_, downloader) = Start(hashOnStart);

        Assert.Equal(expectedDownloads, downloader.TotalDownloadCount);
        Assert.Equal(expectedDownloads == 0, File.Exists(path));
    }

    [Theory]
    [InlineData(Text, "PKB1", false)]                         // its table: the bundle does not open
    [InlineData(Text, "PKB1", true)]
    [InlineData("Assets/Prefabs/Hero.json", "{ \"name\"", false)]  // an asset's bytes: the bundle opens, the template does not parse
    [InlineData("Assets/Prefabs/Hero.json", "{ \"name\"", true)]
    public void ABundleWhoseLoadFailsIsCheckedByHashDeletedAndFetchedAgain(string location, string damageAt, bool syncFirst)
    {
        var build = Content.Build("v1");
        var file = Content.BundleFileOf(build, location);
        var package = HostPackage(Parameters());
        UpdateToLatest(package);
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        var path = Path.Combine(CachedBundles, file);
        var time = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(damageAt))] ^= 0x20;
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, time); // the journal still vouches, so only the failed load can catch it
        var (restarted, again) = Start();
        Assert.Equal(0, again.TotalDownloadCount);
        var before = BundleRequests(file);

        if (syncFirst)
        {
            // A synchronous load cannot wait for the download: it fails, saying the file is fetched again.
            var sync = restarted.LoadAllAssetsSync(location);
            Assert.Equal(EOperationStatus.Failed, sync.Status);
            Assert.Contains("fetched again", sync.LastError, StringComparison.Ordinal);
            sync.Release();
        }
        var handle = restarted.LoadAllAssetsAsync(location);
        Assert.True(Until(() => handle.IsDone), "the load did not finish");

        Assert.True(handle.Status == EOperationStatus.Succeed, handle.LastError);
        Assert.NotEmpty(handle.AllAssetObjects);
        Assert.Equal(before + 1, BundleRequests(file));
        Assert.Equal(bytes.Length, new FileInfo(path).Length);
        Assert.NotEqual(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void AFinishedDownloadStartsTheNextOneFromItsWorkerAndOneBarrierRecordsThemAll()
    {
        var build = Content.Build("v1");
        var package = HostPackage(FilesUrl);
        UpdateToLatest(package);
        var downloader = package.CreateResourceDownloader(downloadingMaxNumber: 1, failedTryAgain: 0);
        downloader.BeginDownload();
        Host.RunFrames(1, NetworkFrame);

        // No frame runs from here on: with one slot, only chaining on the worker fetches every file.
        var files = build.Manifest.Bundles.Select(b => Path.Combine(CachedBundles, b.FileName)).ToList();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!files.All(File.Exists) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.All(files, f => Assert.True(File.Exists(f), f));
        Assert.False(downloader.IsDone);

        Succeeded(Finish(downloader));
        var journal = new CacheJournal(JournalPath);
        Assert.All(files, f => Assert.True(journal.Vouches(Path.GetFileName(f), new FileInfo(f)), f));
    }

    [Fact]
    public void TheJournalSkipsATornLineAndAppendsAfterItOnALineOfItsOwn()
    {
        var dir = Content.Scratch("journal");
        var files = Enumerable.Range(0, 3).Select(i =>
        {
            var f = Path.Combine(dir, $"f{i}.bundle");
            File.WriteAllText(f, new string('x', i + 1));
            return new FileInfo(f);
        }).ToList();
        var path = Path.Combine(dir, CacheJournal.FileName);
        new CacheJournal(path).Record(files.Take(2).ToList());
        File.AppendAllText(path, "+ f9.bundle 12 6389"); // cut off by a power loss

        new CacheJournal(path).Record(new[] { files[2] });
        new CacheJournal(path).Forget("f0.bundle");

        var reread = new CacheJournal(path);
        Assert.Equal(new[] { false, true, true }, files.Select(f => reread.Vouches(f.Name, f)));
        Assert.Equal(2, reread.Count);
    }

    [Theory]
    [InlineData(false, false)]  // vouched for by the journal at start
    [InlineData(true, false)]   // not in the journal: hashed at start, then known to this process
    [InlineData(false, true)]   // the code package: hashed at start whatever the journal says
    public void AFileTrustedAtStartThatChangesAtTheSameSizeIsHashedAgainDeletedAndListedForDownload(bool forgetJournal, bool hashOnStart)
    {
        var path = PatchV1(out var file, hashOnStart);
        if (forgetJournal) new CacheJournal(JournalPath).Forget(file);
        var (package, downloader) = Start(hashOnStart);
        Assert.Equal(0, downloader.TotalDownloadCount);
        var size = new FileInfo(path).Length;

        Damage(path, keepTime: false);
        Assert.Equal(size, new FileInfo(path).Length);

        // The next look at the file hashes it: the sync load cannot wait for the download and fails.
        var sync = package.LoadAllAssetsSync(Text);
        Assert.Equal(EOperationStatus.Failed, sync.Status);
        sync.Release();
        Assert.False(File.Exists(path));
        var again = package.CreateResourceDownloader(10, 3);
        Assert.Equal(new[] { file }, again.Bundles.Select(b => b.FileName));
        again.BeginDownload();
        Succeeded(Finish(again));
        Assert.Equal("hello v1", LoadText(package));
    }

    [Fact]
    public void AFileHashedInThisProcessAndReplacedByAnotherValidBundleOfTheSameSizeIsNotLoaded()
    {
        var path = PatchV1(out var file);
        new CacheJournal(JournalPath).Forget(file);
        var (package, downloader) = Start(); // hashed at start, then known to this process
        Assert.Equal(0, downloader.TotalDownloadCount);
        Content.Write(Text, "hello v2");
        var other = Path.Combine(Content.VersionFolder, Content.BundleFileOf(Content.Build("v2"), Text));
        Assert.Equal(new FileInfo(path).Length, new FileInfo(other).Length);

        File.Copy(other, path, overwrite: true);

        var sync = package.LoadRawFileSync(Text);
        Assert.NotEqual("hello v2", sync.Status == EOperationStatus.Succeed ? sync.GetRawFileText() : null);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ClearingTheCacheCompactsTheJournalToTheFilesKeptAndTheyStayVouchedFor()
    {
        PatchV1(out var oldText);
        Content.Write(Text, "hello v2");
        var v2 = Content.Build("v2");
        var (package, downloader) = Start();
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        var linesBefore = File.ReadAllLines(JournalPath).Length;

        Succeeded(Finish(package.ClearUnusedCacheFilesAsync()));

        var kept = v2.Manifest.Bundles.Select(b => b.FileName).ToList();
        Assert.True(File.ReadAllLines(JournalPath).Length < linesBefore);
        var journal = new CacheJournal(JournalPath);
        Assert.Equal(kept.Count, journal.Count);
        Assert.All(kept, f => Assert.True(journal.Vouches(f, new FileInfo(Path.Combine(CachedBundles, f))), f));
        Assert.DoesNotContain(oldText, File.ReadAllText(JournalPath), StringComparison.Ordinal);
    }
}
