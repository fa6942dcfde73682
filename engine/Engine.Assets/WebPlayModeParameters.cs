using Engine.Assets.Download;

namespace Engine.Assets;

/// <summary>Web: every file is read from the remote services when needed and kept in memory only.</summary>
public sealed class WebPlayModeParameters : InitializeParameters
{
    /// <summary>Where every file is read from.</summary>
    public required IRemoteServices RemoteServices { get; init; }

    internal override EPlayMode Mode => EPlayMode.WebPlayMode;
}
