using Engine.Assets.Manifest;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Delta;

/// <summary>A verified local file of an earlier version of a bundle: its path, and the bundle as that version's manifest names it.</summary>
internal sealed record EarlierVersion(string Path, BundleInfo Bundle, string Version);

/// <summary>Reading the earlier version's file: a file that cannot be read ends the delta path, never the download.</summary>
internal static class EarlierFile
{
    /// <summary>Opens the file for reads at any offset.</summary>
    public static SafeFileHandle Open(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(path, e);
        }
    }

    public static DeltaFallbackException Unreadable(string path, Exception e) =>
        new($"the earlier version {Path.GetFileName(path)} cannot be read: {e.Message}");
}
