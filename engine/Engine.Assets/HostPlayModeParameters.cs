using Engine.Assets.Download;

namespace Engine.Assets;

/// <summary>Host: built-in files (if any) plus a local cache filled from the remote services.</summary>
public sealed class HostPlayModeParameters : InitializeParameters
{
    /// <summary>Where bundles and version files are downloaded from.</summary>
    public required IRemoteServices RemoteServices { get; init; }

    /// <summary>Defaults to <see cref="AssetPackages.BuiltinRoot"/>/package name; a missing folder means no built-in files.</summary>
    public string? BuiltinDirectory { get; init; }

    /// <summary>Defaults to <see cref="AssetPackages.CacheRoot"/>/package name.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>
    /// Checks every cached file by hash once per process before it is used, whatever the cache journal says (for the
    /// code package: code must never run unless it matches the signed manifest).
    /// </summary>
    public bool HashCachedFilesOnStart { get; init; }

    internal override EPlayMode Mode => EPlayMode.HostPlayMode;
}
