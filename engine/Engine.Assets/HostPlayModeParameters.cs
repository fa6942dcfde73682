using Engine.Assets.Download;

namespace Engine.Assets;

/// <summary>Host: built-in files (if any) plus a local cache filled from the remote services.</summary>
public sealed class HostPlayModeParameters : InitializeParameters
{
    public required IRemoteServices RemoteServices { get; init; }

    /// <summary>Defaults to <see cref="AssetPackages.BuiltinRoot"/>/package name; a missing folder means no built-in files.</summary>
    public string? BuiltinDirectory { get; init; }

    /// <summary>Defaults to <see cref="AssetPackages.CacheRoot"/>/package name.</summary>
    public string? CacheDirectory { get; init; }

    internal override EPlayMode Mode => EPlayMode.HostPlayMode;
}
