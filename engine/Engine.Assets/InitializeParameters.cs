namespace Engine.Assets;

/// <summary>How to initialise a package; one subclass per play mode.</summary>
public abstract class InitializeParameters
{
    /// <summary>PEM public key that manifests must be signed with; defaults to <see cref="AssetPackages.PublicKeyPem"/>.</summary>
    public string? PublicKeyPem { get; init; }

    /// <summary>
    /// A download attempt that moves fewer bytes than this per second, averaged over
    /// <see cref="MinimumDownloadSpeedWindowSeconds"/> of engine time, is cancelled and retried like a time-out, so a
    /// server that drips bytes cannot hold a patch forever. 0 turns the rule off.
    /// </summary>
    public long MinimumDownloadBytesPerSecond { get; init; } = 1024;

    /// <summary>
    /// Seconds of engine time over which the download speed is averaged for <see
    /// cref="MinimumDownloadBytesPerSecond"/>.
    /// </summary>
    public double MinimumDownloadSpeedWindowSeconds { get; init; } = 30;

    internal abstract EPlayMode Mode { get; }
}
