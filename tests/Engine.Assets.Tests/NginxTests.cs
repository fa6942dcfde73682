using Engine.Assets.Tests.Fixtures;
using Engine.Content;

namespace Engine.Assets.Tests;

/// <summary>
/// The builder's output served by nginx with a throw-away configuration: packages must work on any plain web server,
/// range requests included. Needs the nginx binary (Debian's nginx-light); without it the test is reported as skipped.
/// </summary>
public sealed class NginxTests : PackageTestBase
{
    private NginxServer? _nginx;

    [SkippableFact]
    public void HostModePatchesFromNginxAndResumesAPartialFile()
    {
        var binary = NginxServer.FindBinary();
        Skip.If(binary == null, NginxServer.Missing("the nginx test"));
        var v1 = Content.Build("v1");
        _nginx = new NginxServer(binary!, Content.ServerRoot, Content.Scratch("nginx"));
        var address = $"http://127.0.0.1:{_nginx.Port}/{Content.RelativeFolder}";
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
        var log = _nginx.AccessLog();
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

    public override void Dispose()
    {
        _nginx?.Dispose();
        base.Dispose();
    }
}
