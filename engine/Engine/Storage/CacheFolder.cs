using Engine.Logging;
using Engine.Timing;

namespace Engine.Storage;

/// <summary>
/// Folders the program keeps its caches in. A file where such a folder belongs (left by another program, a crash or a
/// hand) would fail every start with "the file already exists": it is moved aside, with a warning, and the folder
/// made, so the next start heals instead.
/// </summary>
public static class CacheFolder
{
    /// <summary>Makes <paramref name="path"/> a folder, moving a file of that name aside first (to <c>path.moved-TIME</c>).</summary>
    /// <returns><paramref name="path"/>.</returns>
    public static string Ensure(string path)
    {
        if (File.Exists(path))
        {
            var aside = $"{path}.moved-{Time.UtcNow:yyyyMMdd-HHmmss-fff}";
            File.Move(path, aside);
            Log.Warning($"a file stood where the cache folder {path} belongs; it was moved to {aside} and the folder made");
        }
        Directory.CreateDirectory(path);
        return path;
    }
}
