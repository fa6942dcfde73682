using System.Globalization;
using System.Text.Json;
using Engine.Json;

namespace Engine.Assets.Manifest;

/// <summary>
/// What one package version holds: its bundles and, for each asset location, the bundle that carries it.
/// Locations are package-relative paths with their extension ("Assets/UI/Logo.png"); a location may also be
/// given without its extension when that is unambiguous.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>The manifest format this build reads and writes.</summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<string, BundleInfo> _byLocation = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value marks an alias claimed by more than one location. The key stays in place, so a
    /// third claimant also ends as null instead of taking the alias over.
    /// </summary>
    private readonly Dictionary<string, string?> _withoutExtension = new(StringComparer.Ordinal);

    /// <summary>A manifest over <paramref name="bundles"/>.</summary>
    /// <exception cref="ManifestException">An asset location is listed in two bundles.</exception>
    public PackageManifest(string packageName, string packageVersion, IReadOnlyList<BundleInfo> bundles)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        // The list is kept by reference and indexed once below; bundles added to it later would
        // not be found by TryResolve.
        Bundles = bundles;
        foreach (var b in bundles)
        {
            foreach (var location in b.Assets)
            {
                // A location may occur once in the whole package, and a repeat within one bundle
                // fails here too. The alias step below relies on the location already being
                // indexed.
                if (!_byLocation.TryAdd(location, b))
                    throw new ManifestException($"{packageName}: asset \"{location}\" is listed in two bundles");
                var bare = StripExtension(location);
                if (bare == location) continue;
                // An alias shared by two locations ("a.png" and "a.json") is ambiguous: it resolves to nothing.
                _withoutExtension[bare] = _withoutExtension.ContainsKey(bare) ? null : location;
            }
        }
    }

    /// <summary>Name of the package the manifest describes.</summary>
    public string PackageName { get; }

    /// <summary>The version the manifest describes, as version files name it.</summary>
    public string PackageVersion { get; }

    /// <summary>Every bundle of the version.</summary>
    public IReadOnlyList<BundleInfo> Bundles { get; }

    /// <summary>Every full asset location of the version.</summary>
    public IEnumerable<string> Locations => _byLocation.Keys;

    /// <summary>Finds the full location and its bundle; false when the package has no such asset.</summary>
    public bool TryResolve(string location, out string fullLocation, out BundleInfo bundle)
    {
        // The exact location wins over an alias: with both "Data/a" and "Data/a.json" listed,
        // "Data/a" gives the file without an extension. Matching is ordinal, so case counts.
        if (_byLocation.TryGetValue(location, out bundle!))
        {
            fullLocation = location;
            return true;
        }
        if (_withoutExtension.TryGetValue(location, out var full) && full != null)
        {
            // This lookup cannot miss, because the constructor indexes a location before it
            // records the alias.
            fullLocation = full;
            bundle = _byLocation[full];
            return true;
        }
        // On failure the location comes back as given and the bundle is null despite its non-null
        // type, so callers must test the result first.
        fullLocation = location;
        bundle = null!;
        return false;
    }

    /// <summary>The bundle with that file name, or null.</summary>
    public BundleInfo? FindBundle(string fileName) => Bundles.FirstOrDefault(b => b.FileName == fileName);

    private static string StripExtension(string location)
    {
        var slash = location.LastIndexOf('/');
        var dot = location.LastIndexOf('.');
        // The dot must follow at least one character of the last path segment.
        // "Assets/UI/Logo.png" has its slash at 9 and dot at 14, giving "Assets/UI/Logo";
        // "Assets/.config" has 6 and 7 and stays whole, as does "a.b/c".
        return dot > slash + 1 ? location[..dot] : location;
    }

    // Any writer's form of a whole number (1, 1.0) is that number.
    private static long WholeNumber(JsonElement parent, string key)
    {
        var e = parent.GetProperty(key);
        return JsonInput.TryGetInt64(e, out var n) ? n : throw new FormatException($"\"{key}\" must be a whole number, not {e.GetRawText()}");
    }

    private static ChunkIndexInfo ParseChunkIndex(JsonElement e, string bundleFile, Func<string> where)
    {
        var file = e.GetProperty("file").GetString() ?? "";
        var size = WholeNumber(e, "size");
        var hash = e.GetProperty("sha256").GetString() ?? "";
        if (!PackageFiles.IsSafeFileName(file) || file == bundleFile || size <= 0 || size > ChunkIndexInfo.MaxSize || hash.Length != 64 || !hash.All(Uri.IsHexDigit))
            throw new ManifestException($"{where()} has an invalid chunk index for \"{bundleFile}\"");
        return new ChunkIndexInfo(file, size, hash.ToLowerInvariant());
    }

    /// <summary>The exact bytes that are signed: compact JSON, keys in a fixed order.</summary>
    public byte[] ToJsonBytes()
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes; ms.ToArray
        // must come after that. The output is indented, and whitespace is part of the signed
        // bytes, so another layout needs a new signature.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("package", PackageName);
            w.WriteString("version", PackageVersion);
            w.WriteStartArray("bundles");
            foreach (var b in Bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("file", b.FileName);
                w.WriteNumber("size", b.Size);
                w.WriteString("sha256", b.Hash);
                // Written as eight hex digits, for example 255 as "000000ff", which Parse reads
                // back as hexadecimal.
                w.WriteString("crc32", b.CrcText);
                w.WriteStartArray("tags");
                foreach (var t in b.Tags) w.WriteStringValue(t);
                w.WriteEndArray();
                w.WriteStartArray("assets");
                foreach (var a in b.Assets) w.WriteStringValue(a);
                w.WriteEndArray();
                // The key is left out when there is no index, and Parse reads its absence as null.
                if (b.ChunkIndex is { } index)
                {
                    w.WriteStartObject("chunks");
                    w.WriteString("file", index.FileName);
                    w.WriteNumber("size", index.Size);
                    w.WriteString("sha256", index.Hash);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a manifest whose signature has already been checked, and checks everything a later step relies on:
    /// package name and version as asked for, and bundle file names that stay inside the cache folder.
    /// </summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> json, string expectedPackage, string? expectedVersion, string fileLabel)
    {
        string Where() => $"{expectedPackage}: manifest {fileLabel}";
        if (json.IsEmpty) throw new ManifestException($"{Where()} is empty");
        JsonDocument doc;
        try
        {
            doc = JsonInput.ParseDocument(json.ToArray());
        }
        catch (JsonException e)
        {
            throw new ManifestException($"{Where()} is not JSON: {e.Message}", e);
        }
        using (doc)
        {
            try
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new ManifestException($"{Where()} is not a JSON object");
                var format = WholeNumber(root, "format");
                if (format != FormatVersion) throw new ManifestException($"{Where()} has format {format}, expected {FormatVersion}");
                var package = root.GetProperty("package").GetString() ?? "";
                var version = root.GetProperty("version").GetString() ?? "";
                if (package != expectedPackage) throw new ManifestException($"{Where()} belongs to package \"{package}\"");
                if (expectedVersion != null && version != expectedVersion)
                    throw new ManifestException($"{Where()} is version \"{version}\", expected \"{expectedVersion}\"");
                if (!PackageFiles.IsSafeVersion(version)) throw new ManifestException($"{Where()} has an invalid version \"{version}\"");
                var bundles = new List<BundleInfo>();
                foreach (var b in root.GetProperty("bundles").EnumerateArray())
                {
                    var file = b.GetProperty("file").GetString() ?? "";
                    if (!PackageFiles.IsSafeFileName(file))
                        throw new ManifestException($"{Where()} names the file \"{file}\", which is outside the cache folder or not a plain file name");
                    var size = WholeNumber(b, "size");
                    var hash = b.GetProperty("sha256").GetString() ?? "";
                    if (size < 0 || hash.Length != 64 || !hash.All(Uri.IsHexDigit))
                        throw new ManifestException($"{Where()} has an invalid size or hash for \"{file}\"");
                    var crc = uint.Parse(b.GetProperty("crc32").GetString() ?? "", NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    var tags = b.GetProperty("tags").EnumerateArray().Select(t => t.GetString() ?? "").ToArray();
                    var assets = b.GetProperty("assets").EnumerateArray().Select(t => t.GetString() ?? "").ToArray();
                    if (assets.Any(string.IsNullOrEmpty)) throw new ManifestException($"{Where()} has an empty asset location in \"{file}\"");
                    bundles.Add(new BundleInfo(b.GetProperty("name").GetString() ?? file, file, size, hash.ToLowerInvariant(), crc, tags, assets)
                    {
                        ChunkIndex = b.TryGetProperty("chunks", out var chunks) ? ParseChunkIndex(chunks, file, Where) : null,
                    });
                }
                if (bundles.Select(b => b.FileName).Distinct(StringComparer.Ordinal).Count() != bundles.Count)
                    throw new ManifestException($"{Where()} lists a bundle file twice");
                return new PackageManifest(package, version, bundles);
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
            {
                throw new ManifestException($"{Where()} is malformed: {e.Message}", e);
            }
        }
    }
}
