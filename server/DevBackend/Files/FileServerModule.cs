using DevBackend.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace DevBackend.Files;

/// <summary>
/// Serves the package builder's output as plain static files under "/files/" (range requests, ETag and
/// Last-Modified come from the static-file middleware), like any web server or CDN would. Settings section "files":
/// "root" (folder; relative paths are taken from the data folder; default: standalone, the application's build output
/// PackageFiles/ in this repository, else "files" in the data folder) and "requestPath" (default "/files").
/// </summary>
public sealed class FileServerModule : IBackendModule
{
    public const string SectionName = "files";

    /// <summary>Where the application's build publishes the packages, under its output folder.</summary>
    public const string PackageFolderName = "PackageFiles";

    /// <summary>The folder being served, once mapped.</summary>
    public string Root { get; private set; } = "";

    public string RequestPath { get; private set; } = "/files";

    public void Map(WebApplication app, BackendContext context)
    {
        Root = RootOf(context);
        RequestPath = "/" + context.Read(SectionName).Text("requestPath", "/files").Trim('/');
        Directory.CreateDirectory(Root);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Root),
            RequestPath = RequestPath,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            OnPrepareResponse = r =>
            {
                // Version files change in place; everything else is named by version or content hash.
                if (r.File.Name.EndsWith(".version", StringComparison.Ordinal))
                    r.Context.Response.Headers.CacheControl = "no-cache";
            },
        });
    }

    public Task StartAsync(BackendContext context, CancellationToken token)
    {
        // "resources" is the resource root the game settings hand to the client (root + platform + package + ...).
        context.Addresses["files"] = context.PublicUrl + RequestPath.Trim('/');
        context.Addresses["resources"] = context.Addresses["files"];
        return Task.CompletedTask;
    }

    /// <summary>The served folder: "root" of the section, relative paths taken from the data folder.</summary>
    public static string RootOf(BackendContext context)
    {
        var root = context.Read(SectionName).Text("root", "");
        if (root.Length == 0) root = (context.Standalone ? BuildOutputFolder(AppContext.BaseDirectory) : null) ?? "files";
        return Path.GetFullPath(Path.IsPathRooted(root) ? root : Path.Combine(context.DataDirectory, root));
    }

    /// <summary>The served address of a folder under the root, for example "http://127.0.0.1:5080/files/StandaloneWindows64/Pkg/1".</summary>
    public static string UrlOf(BackendContext context, string relativeFolder) =>
        context.BaseUrl + "files/" + relativeFolder.Replace('\\', '/').Trim('/');

    /// <summary>The application's PackageFiles/ in the repository that holds <paramref name="from"/>: the build
    /// configuration this program was built in first, then any other that exists; null outside a repository.</summary>
    public static string? BuildOutputFolder(string from)
    {
        var dir = new DirectoryInfo(from);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        if (dir == null) return null;
        var bin = Path.Combine(dir.FullName, "src", "GameClient.Desktop", "bin");
#if DEBUG
        string[] order = ["Debug", "Release"];
#else
        string[] order = ["Release", "Debug"];
#endif
        var candidates = order.Select(c => Path.Combine(bin, c, "net10.0", PackageFolderName)).ToList();
        return candidates.FirstOrDefault(Directory.Exists) ?? candidates[0];
    }
}
