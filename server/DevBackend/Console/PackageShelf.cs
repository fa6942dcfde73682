using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Delta;

namespace DevBackend.Console;

/// <summary>
/// What the served folder holds, read from the files the package builder writes: per package and build version the
/// latest version file and every manifest (version, date written, bundle count and size, and the builder's notes: note,
/// commit, the version a rollback restores). Manifests are parsed once per file write. Nothing of the signatures or the key is read.
/// </summary>
public sealed class PackageShelf
{
    private readonly string _platformRoot;
    /// <summary>
    /// Called on each listing and stamp rather than read once, so versions announced after
    /// construction show up.
    /// </summary>
    private readonly Func<IReadOnlyList<(string Name, string Version)>> _announced;
    /// <summary>
    /// Keyed by file path. A null Manifest is a remembered failure: the file is not parsed again
    /// until its write time or length changes.
    /// </summary>
    private readonly Dictionary<string, (DateTime Written, long Length, Manifest? Manifest)> _cache = new(StringComparer.Ordinal);

    public PackageShelf(string root, string platform, Func<IReadOnlyList<(string Name, string Version)>> announced)
    {
        Platform = platform;
        _platformRoot = Path.Combine(root, platform);
        _announced = announced;
    }

    public string Platform { get; }

    /// <summary>One bundle of a manifest as the console needs it: its file, size and chunk index file (null: none).</summary>
    public sealed record Bundle(string File, long Size, string? ChunkIndex);

    /// <summary>One manifest as the console needs it: bundle name → bundle.</summary>
    public sealed record Manifest(string Version, DateTime Written, IReadOnlyDictionary<string, Bundle> Bundles)
    {
        public long Bytes => Bundles.Values.Sum(b => b.Size);
    }

    /// <summary>Names of files and folders the listing depends on, with their write times: changes when anything is published.</summary>
    public string Stamp()
    {
        if (!Directory.Exists(_platformRoot)) return "";
        var parts = new List<string>();
        foreach (var file in Directory.EnumerateFiles(_platformRoot, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".manifest", StringComparison.Ordinal) || file.EndsWith(".version", StringComparison.Ordinal) || file.EndsWith(".notes.json", StringComparison.Ordinal))
                parts.Add(file + "|" + File.GetLastWriteTimeUtc(file).Ticks.ToString(CultureInfo.InvariantCulture));
        }
        parts.Sort(StringComparer.Ordinal);
        var announced = _announced();
        return string.Join("\n", parts) + "\n" + string.Join("|", announced.Select(a => a.Name + "=" + a.Version));
    }

    public JsonObject List()
    {
        var announced = _announced();
        var names = new SortedSet<string>(announced.Select(a => a.Name), StringComparer.Ordinal);
        if (Directory.Exists(_platformRoot))
            foreach (var dir in Directory.EnumerateDirectories(_platformRoot)) names.Add(Path.GetFileName(dir));

        var packages = new JsonArray();
        foreach (var name in names)
        {
            var builds = new JsonArray();
            var packageDir = Path.Combine(_platformRoot, name);
            if (Directory.Exists(packageDir))
            {
                foreach (var buildDir in Directory.EnumerateDirectories(packageDir).Order(StringComparer.Ordinal))
                {
                    var versions = new JsonArray();
                    foreach (var m in Manifests(name, buildDir).OrderByDescending(m => m.Written).ThenByDescending(m => m.Version, StringComparer.Ordinal))
                    {
                        var notes = Notes(buildDir, name, m.Version);
                        versions.Add(new JsonObject
                        {
                            ["version"] = m.Version,
                            ["published"] = m.Written.ToString("O", CultureInfo.InvariantCulture),
                            ["bundles"] = m.Bundles.Count,
                            ["bytes"] = m.Bytes,
                            ["note"] = Text(notes, "note"),
                            ["commit"] = Text(notes, "commit"),
                            ["rollbackOf"] = Text(notes, "rollbackOf"),
                        });
                    }
                    builds.Add(new JsonObject
                    {
                        ["build"] = Path.GetFileName(buildDir),
                        ["latest"] = ReadVersionFile(Path.Combine(buildDir, name + ".version")),
                        ["versions"] = versions,
                    });
                }
            }
            var entry = announced.FirstOrDefault(a => a.Name == name);
            packages.Add(new JsonObject
            {
                ["name"] = name,
                ["announced"] = entry.Name == null ? null : entry.Version,
                ["builds"] = builds,
            });
        }
        return new JsonObject { ["platform"] = Platform, ["packages"] = packages };
    }

    /// <summary>
    /// What changed from one version to another of a package's build: bundles added, removed and changed (same name,
    /// other file), and the bytes a client on <paramref name="from"/> downloads to reach <paramref name="to"/>: whole
    /// files ("downloadBytes"), and with delta updates ("deltaBytes", see <see cref="DeltaBytes"/>).
    /// Null when the package, build or either version is not on the shelf.
    /// </summary>
    public JsonObject? Diff(string package, string build, string from, string to)
    {
        // Only names found by listing the folder are used to build paths, never the request's text.
        if (!Directory.Exists(_platformRoot)) return null;
        var packageDir = Directory.EnumerateDirectories(_platformRoot).FirstOrDefault(d => Path.GetFileName(d) == package);
        var buildDir = packageDir == null ? null : Directory.EnumerateDirectories(packageDir).FirstOrDefault(d => Path.GetFileName(d) == build);
        if (buildDir == null) return null;
        var manifests = Manifests(package, buildDir).ToDictionary(m => m.Version, StringComparer.Ordinal);
        if (!manifests.TryGetValue(from, out var a) || !manifests.TryGetValue(to, out var b)) return null;

        var added = new JsonArray();
        var removed = new JsonArray();
        var changed = new JsonArray();
        var unchanged = 0;
        var filesOfFrom = a.Bundles.Values.Select(v => v.File).ToHashSet(StringComparer.Ordinal);
        long download = 0, delta = 0;
        foreach (var (name, bundle) in b.Bundles.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var earlier = a.Bundles.GetValueOrDefault(name);
            var deltaBytes = filesOfFrom.Contains(bundle.File) ? 0 : DeltaBytes(buildDir, bundle, earlier);
            if (!filesOfFrom.Contains(bundle.File)) download += bundle.Size;
            delta += deltaBytes;
            if (earlier == null) added.Add(new JsonObject { ["name"] = name, ["size"] = bundle.Size, ["deltaBytes"] = deltaBytes });
            else if (earlier.File != bundle.File) changed.Add(new JsonObject { ["name"] = name, ["fromSize"] = earlier.Size, ["toSize"] = bundle.Size, ["deltaBytes"] = deltaBytes });
            else unchanged++;
        }
        foreach (var (name, bundle) in a.Bundles.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (!b.Bundles.ContainsKey(name)) removed.Add(new JsonObject { ["name"] = name, ["size"] = bundle.Size });

        return new JsonObject
        {
            ["package"] = package,
            ["build"] = build,
            ["from"] = from,
            ["to"] = to,
            ["added"] = added,
            ["removed"] = removed,
            ["changed"] = changed,
            ["unchanged"] = unchanged,
            ["downloadBytes"] = download,
            ["deltaBytes"] = delta,
        };
    }

    /// <summary>
    /// The bytes a client holding <paramref name="earlier"/> (the bundle of the same name in the version it has)
    /// fetches for <paramref name="bundle"/>, planned with the client's own delta planning over the served files: the
    /// chunk index, the sub-chunk tables the plan reads and the ranges left. The whole file when the bundle has no chunk
    /// index, there is no earlier bundle of its name, or a file the plan needs is missing or unreadable (the client
    /// then downloads the whole file too).
    /// </summary>
    private static long DeltaBytes(string buildDir, Bundle bundle, Bundle? earlier)
    {
        if (bundle.ChunkIndex is not { } indexFile || earlier == null || !PackageFileName.IsSafe(indexFile) || !PackageFileName.IsSafe(earlier.File))
            return bundle.Size;
        try
        {
            var raw = File.ReadAllBytes(Path.Combine(buildDir, indexFile));
            var index = ChunkIndex.Parse(raw);
            var earlierPath = Path.Combine(buildDir, earlier.File);
            long tableBytes = 0;
            var (_, _, match) = DeltaPlanning.PlanAsync(index, EarlierChunks(buildDir, earlier, earlierPath, index.Parameters), earlierPath, wanted =>
            {
                var tables = ReadTables(buildDir, index, wanted);
                tableBytes += tables.Where(t => t.Value != null).Sum(t => (long)index.SubChunks!.TableLength(t.Key));
                return Task.FromResult(tables);
            }).GetAwaiter().GetResult();
            return raw.Length + tableBytes + match.FetchBytes;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return bundle.Size;
        }
    }

    // The earlier bundle's chunks as the client finds them: from its chunk index when that was cut with the same
    // lengths, else cut from the file.
    private static Dictionary<ChunkHash, ChunkEntry> EarlierChunks(string buildDir, Bundle earlier, string earlierPath, ChunkParameters p)
    {
        if (earlier.ChunkIndex is { } file && PackageFileName.IsSafe(file) && File.Exists(Path.Combine(buildDir, file))
            && ChunkIndex.Parse(File.ReadAllBytes(Path.Combine(buildDir, file))) is { } stored && stored.Parameters == p)
            return ChunkMatcher.ByHash(stored.Chunks);
        using var stream = new FileStream(earlierPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return ChunkMatcher.ByHash(ContentChunker.Chunk(stream, p));
    }

    // The tables of the chunks asked for, read from the served sub-chunk file; one that cannot be read is null (the
    // client fetches that chunk whole).
    private static Dictionary<int, SubChunk[]?> ReadTables(string buildDir, ChunkIndex index, IReadOnlyList<int> wanted)
    {
        var tables = new Dictionary<int, SubChunk[]?>();
        var sub = index.SubChunks!;
        var path = Path.Combine(buildDir, sub.FileName);
        if (!File.Exists(path))
        {
            foreach (var c in wanted) tables[c] = null;
            return tables;
        }
        using var handle = File.OpenHandle(path);
        foreach (var c in wanted)
        {
            var raw = new byte[sub.TableLength(c)];
            try
            {
                if (RandomAccess.Read(handle, raw, sub.TableOffset(c)) != raw.Length) throw new InvalidDataException("the sub-chunk file is short");
                tables[c] = SubChunkFile.ParseTable(raw, sub.Counts[c], index.Chunks[c].Length, sub.Parameters);
            }
            catch (InvalidDataException)
            {
                tables[c] = null;
            }
        }
        return tables;
    }

    /// <summary>
    /// Runs lazily: each file is read as the caller enumerates. Manifests that Read cannot deliver
    /// are skipped, so callers never see null.
    /// </summary>
    private IEnumerable<Manifest> Manifests(string package, string buildDir)
    {
        var prefix = package + "_";
        foreach (var file in Directory.EnumerateFiles(buildDir, prefix + "*.manifest"))
        {
            var m = Read(file);
            if (m != null) yield return m;
        }
    }

    private Manifest? Read(string file)
    {
        DateTime written;
        long length;
        try
        {
            var info = new FileInfo(file);
            written = info.LastWriteTimeUtc;
            // Length throws when the file has gone since it was listed, which ends in null here.
            // Both values are taken before parsing, so a write during the parse leaves an entry
            // with the old values and the next call parses again.
            length = info.Length;
        }
        catch (IOException)
        {
            return null;
        }
        lock (_cache)
        {
            // The length is compared too, so a rewrite that keeps the same write time is still
            // noticed when the size differs.
            if (_cache.TryGetValue(file, out var hit) && hit.Written == written && hit.Length == length) return hit.Manifest;
        }
        // Parsed outside the lock, so a slow file does not hold up other viewers. Two of them may
        // parse the same file at once; the later result simply replaces the earlier.
        var manifest = Parse(file, written);
        lock (_cache) _cache[file] = (written, length, manifest);
        return manifest;
    }

    // A manifest that is unreadable or of another shape is left out of the listing rather than failing it.
    private static Manifest? Parse(string file, DateTime written)
    {
        try
        {
            if (Storage.StrictJson.Parse(File.ReadAllText(file), out _) is not JsonObject root) return null;
            if (root["version"] is not JsonValue v || !v.TryGetValue<string>(out var version)) return null;
            var bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
            if (root["bundles"] is JsonArray list)
            {
                foreach (var item in list)
                {
                    if (item is not JsonObject b || b["name"] is not JsonValue n || !n.TryGetValue<string>(out var name)) continue;
                    var bundleFile = b["file"] is JsonValue f && f.TryGetValue<string>(out var fs) ? fs : "";
                    var size = b["size"] is JsonValue s && s.TryGetValue<long>(out var sz) ? sz : 0;
                    var chunks = b["chunks"] is JsonObject c && c["file"] is JsonValue cf && cf.TryGetValue<string>(out var cs) ? cs : null;
                    bundles[name] = new Bundle(bundleFile, size, chunks);
                }
            }
            return new Manifest(version, written, bundles);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The builder's notes beside a version ("&lt;package&gt;_&lt;version&gt;.notes.json"), or null where it
    /// has none or they cannot be read.</summary>
    private static JsonNode? Notes(string buildDir, string package, string version)
    {
        try
        {
            var file = Path.Combine(buildDir, $"{package}_{version}.notes.json");
            return File.Exists(file) ? Storage.StrictJson.Parse(File.ReadAllText(file), out _) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static string? Text(JsonNode? notes, string key) => notes is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;

    /// <summary>
    /// Gives null when the file is missing or fails to read, so the build is still listed, with a
    /// null "latest".
    /// </summary>
    private static string? ReadVersionFile(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
