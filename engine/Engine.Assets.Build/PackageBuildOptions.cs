using System.Security.Cryptography;

namespace Engine.Assets.Build;

/// <summary>One package version to build from a content folder into a version folder of the server layout.</summary>
public sealed record PackageBuildOptions
{
    /// <summary>The package's content folder (for example game/content/packages/DefaultPackage).</summary>
    public required string ContentDirectory { get; init; }

    public required string PackageName { get; init; }

    public required string Version { get; init; }

    /// <summary>The folder the files are served from: root + platform + "/" + package + "/" + build version.</summary>
    public required string OutputDirectory { get; init; }

    public required ECDsa SigningKey { get; init; }

    /// <summary>When set, the version is also copied here as the package's built-in files (folder per package).</summary>
    public string? BuiltinDirectory { get; init; }

    /// <summary>Only bundles with one of these tags become built-in files; empty means every bundle.</summary>
    public IReadOnlyList<string> BuiltinTags { get; init; } = Array.Empty<string>();

    /// <summary>When the bundles equal those of the version the output folder names, write no new version (the build
    /// answers <see cref="PackageBuildResult.Unchanged"/>): a rebuild of the same content announces nothing new.</summary>
    public bool SkipIfUnchanged { get; init; }

    /// <summary>Bundles of at least this many bytes get a chunk index for delta updates; 0 writes none.</summary>
    public long ChunkIndexMinSize { get; init; } = Delta.ChunkIndexWriter.DefaultMinBundleSize;

    /// <summary>Chunk lengths of the indexes; the index records them, so clients follow any choice.</summary>
    public Delta.ChunkParameters ChunkParameters { get; init; } = Delta.ChunkParameters.Default;

    /// <summary>Sizes of the sub-chunks each chunk is cut into for the sub-chunk file.</summary>
    public Delta.ChunkParameters SubChunkParameters { get; init; } = Delta.ChunkParameters.SubDefault;

    /// <summary>
    /// Where the output folder is a local copy of a folder served from elsewhere (object storage): answers whether
    /// the served folder already holds the bundle file of this local path, length and SHA-256 (lowercase hex). Such a
    /// bundle is not written here and counts as present. Null: only the output folder counts.
    /// </summary>
    public Func<string, long, string, bool>? ServedElsewhere { get; init; }

    /// <summary>Receives one line per step.</summary>
    public Action<string>? Progress { get; init; }
}
