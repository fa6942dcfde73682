using Engine.Assets.Manifest;

namespace Engine.Assets.Build;

/// <summary>What a build wrote: the manifest and how many bundle files were new in the output folder.</summary>
public sealed record PackageBuildResult(PackageManifest Manifest, int NewBundleFiles, long NewBundleBytes)
{
    /// <summary>True when the content matched the latest version and no new version was written (see
    /// <see cref="PackageBuildOptions.SkipIfUnchanged"/>); <see cref="Manifest"/> is then the latest one.</summary>
    public bool Unchanged { get; init; }
}
