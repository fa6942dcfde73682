using DevBackend.Hosting;
using Engine.Assets.Operations;
using Engine.Assets.Tests.Fixtures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Engine.Assets.Tests;

public sealed class RedirectTests : PackageTestBase
{
    /// <summary>Redirects every file to the real file server over http, and every bundle to a file:// address.</summary>
    private sealed class RedirectModule(string filesRoot) : IBackendModule
    {
        public void Map(WebApplication app, BackendContext context) => app.MapGet("/r/{**path}", (HttpContext http, string path) =>
            http.Response.Redirect(path.EndsWith(".bundle", StringComparison.Ordinal) ? "file:///etc/passwd" : filesRoot + path));
    }

    [Fact]
    public async Task ABundleRedirectedToAFileAddressFailsTheDownloadWithAReason()
    {
        Content.Build("v1");
        var dir = Content.Scratch("redirect");
        var settings = Path.Combine(dir, "backend.json");
        File.WriteAllText(settings, "{}");
        var filesRoot = FilesUrl[..^Content.RelativeFolder.Length];
        var redirects = await BackendHost.StartAsync(new BackendOptions { SettingsFile = settings, DataDirectory = dir },
            new IBackendModule[] { new RedirectModule(filesRoot) });
        try
        {
            var package = HostPackage(redirects.BaseUrl + "r/" + Content.RelativeFolder);
            UpdateToLatest(package); // version file and manifest come through an http redirect

            var downloader = package.CreateResourceDownloader("data", 10, 1, timeout: 5);
            downloader.BeginDownload();
            Finish(downloader);

            Assert.Equal(EOperationStatus.Failed, downloader.Status);
            // The rule of every request of the process: followed over http and https only, a refused one named.
            Assert.EndsWith("failed after 2 attempts: HTTP/1.1 302 Found: redirect to 'file:///etc/passwd' refused (http and https only)", downloader.Error);
        }
        finally
        {
            await redirects.DisposeAsync();
        }
    }
}
