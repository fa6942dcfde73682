using Engine.Assets.Manifest;

namespace Engine.Assets.Build;

/// <summary>What a build wrote: the manifest and how many bundle files were new in the output folder.</summary>
public sealed record PackageBuildResult(PackageManifest Manifest, int NewBundleFiles, long NewBundleBytes);
