/*
 * Checks the file server module on its own, in a backend that runs no other module. xUnit calls
 * InitializeAsync before the test and DisposeAsync after it, so the host and the files on disk are
 * ready when the test sends its requests. The files are written after the host has started, so the
 * server has to find them at request time.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using DevBackend.Files;
using DevBackend.Hosting;

namespace DevBackend.Tests;

public sealed class FileServerModuleTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("files-test-").FullName;
    private readonly HttpClient _http = new();
    private BackendHost? _host;

    public async Task InitializeAsync()
    {
        // The root is relative, and the files below are written under the data directory, so the
        // test also fixes that a relative root is resolved against that directory.
        var settings = Path.Combine(_dir, "backend.json");
        await File.WriteAllTextAsync(settings, new JsonObject { ["Files"] = new JsonObject { ["root"] = "served" } }.ToJsonString());
        _host = await BackendHost.StartAsync(new BackendOptions { SettingsFile = settings, DataDirectory = Path.Combine(_dir, "data") },
            new IBackendModule[] { new FileServerModule() });
        var served = Path.Combine(_dir, "data", "served", "Win", "Pkg", "1");
        Directory.CreateDirectory(served);
        await File.WriteAllTextAsync(Path.Combine(served, "a_0123.bundle"), "0123456789");
        await File.WriteAllTextAsync(Path.Combine(served, "Pkg.version"), "v1");
        // Lies right beside the served root, so the request that climbs one level names a file
        // that exists, and its 404 cannot be due to a missing file.
        await File.WriteAllTextAsync(Path.Combine(_dir, "data", "secret.txt"), "secret");
    }

    [Fact]
    public async Task ServesRangesMarksVersionFilesUncachedAndStaysInsideItsRoot()
    {
        var url = FileServerModule.UrlOf(_host!.Context, "Win/Pkg/1");
        Assert.Equal(_host.BaseUrl + "files", _host.Context.Addresses["resources"]);

        using var request = new HttpRequestMessage(HttpMethod.Get, url + "/a_0123.bundle");
        // An open-ended range: from byte 4 of the ten-byte file to its end, which is bytes 4 to 9,
        // "456789".
        request.Headers.Range = new RangeHeaderValue(4, null);
        using var partial = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("456789", await partial.Content.ReadAsStringAsync());
        Assert.Equal("bytes 4-9/10", partial.Content.Headers.ContentRange!.ToString());

        // The query string must not keep the file from being found.
        using var version = await _http.GetAsync(url + "/Pkg.version?t=123");
        Assert.Equal("v1", await version.Content.ReadAsStringAsync());
        Assert.True(version.Headers.CacheControl!.NoCache);

        // %2E%2E is the percent-encoded form of "..".
        using var outside = await _http.GetAsync(_host.BaseUrl + "files/%2E%2E/secret.txt");
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
        using var missing = await _http.GetAsync(url + "/nope.bundle");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    public async Task DisposeAsync()
    {
        // The host is null when start-up failed, and the folder still has to be removed then.
        if (_host != null) await _host.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
