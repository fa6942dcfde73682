namespace DevBackend.GameApi;

/// <summary>
/// One package of the resource-version reply. Without a fixed <see cref="Version"/> the version is the one the served
/// folder publishes for <see cref="BuildVersion"/> (read on every request).
/// </summary>
public sealed record PackageEntry(string Name, string? Version = null, string BuildVersion = "1");
