namespace Engine.Assets;

/// <summary>Offline: only the package's built-in files.</summary>
public sealed class OfflinePlayModeParameters : InitializeParameters
{
    /// <summary>The package's built-in folder; defaults to <see cref="AssetPackages.BuiltinRoot"/>/package name.</summary>
    public string? BuiltinDirectory { get; init; }

    internal override EPlayMode Mode => EPlayMode.OfflinePlayMode;
}
