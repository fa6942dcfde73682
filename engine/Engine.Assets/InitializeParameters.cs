namespace Engine.Assets;

/// <summary>How to initialise a package; one subclass per play mode.</summary>
public abstract class InitializeParameters
{
    /// <summary>PEM public key that manifests must be signed with; defaults to <see cref="AssetPackages.PublicKeyPem"/>.</summary>
    public string? PublicKeyPem { get; init; }

    internal abstract EPlayMode Mode { get; }
}
