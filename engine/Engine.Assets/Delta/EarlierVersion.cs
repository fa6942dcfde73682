using Engine.Assets.Manifest;

namespace Engine.Assets.Delta;

/// <summary>A verified local file of an earlier version of a bundle: its path, and the bundle as that version's manifest names it.</summary>
internal sealed record EarlierVersion(string Path, BundleInfo Bundle, string Version);
