using System.Text.Json.Nodes;
using Engine.Assets.Manifest;
using Engine.Json;
using Engine.Storage;

namespace Engine.Assets.Build;

/// <summary>
/// What a person reads beside a published version, in "&lt;package&gt;_&lt;version&gt;.notes.json" next to its manifest:
/// the publisher's note, the commit of the content it was built from (when the content is in git; "+changes" when the
/// working tree differed from it) and, for a rollback, the version whose content it publishes again. Not signed and
/// never read by clients: the console shows it, and a publish checks whether the announced version is a rollback.
/// </summary>
public sealed record VersionNotes(string? Note, string? Commit, string? RollbackOf)
{
    public const string Extension = ".notes.json";

    /// <summary>"DefaultPackage_20261222210500.notes.json".</summary>
    public static string FileName(string package, string version) => $"{package}_{version}{Extension}";

    /// <summary>Writes the notes of <paramref name="version"/> into the package's folder (atomically).</summary>
    public void Write(string folder, string package, string version)
    {
        var json = new JsonObject { ["note"] = Note, ["commit"] = Commit, ["rollbackOf"] = RollbackOf };
        AtomicFile.WriteAllText(PackageFiles.Combine(folder, FileName(package, version)), json.ToJsonString(Engine.Text.RelaxedJson.Indented));
    }

    /// <summary>The notes of <paramref name="version"/>, or null when it has none or they cannot be read.</summary>
    public static VersionNotes? Read(string folder, string package, string version)
    {
        var file = PackageFiles.Combine(folder, FileName(package, version));
        if (!File.Exists(file)) return null;
        if (JsonInput.ParseAs<JsonObject>(File.ReadAllText(file), file, out _) is not { } o) return null;
        static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        return new VersionNotes(Text(o["note"]), Text(o["commit"]), Text(o["rollbackOf"]));
    }

    /// <summary>The notes of the version the folder's version file announces, or null.</summary>
    public static (string Version, VersionNotes? Notes)? Announced(string folder, string package)
    {
        var versionFile = PackageFiles.Combine(folder, PackageFiles.VersionFile(package));
        if (!File.Exists(versionFile)) return null;
        var version = File.ReadAllText(versionFile).Trim();
        return PackageFiles.IsSafeVersion(version) ? (version, Read(folder, package, version)) : null;
    }

    /// <summary>The commit of the git working tree holding <paramref name="folder"/> ("+changes" appended when files
    /// under the folder differ from it), or null outside git or without git.</summary>
    public static string? CommitOf(string folder)
    {
        var head = Git(folder, "rev-parse", "--short=12", "HEAD");
        if (head == null) return null;
        var changes = Git(folder, "status", "--porcelain", "--", ".");
        return changes is { Length: > 0 } ? head + "+changes" : head;
    }

    private static string? Git(string folder, params string[] args)
    {
        if (!Directory.Exists(folder)) return null;
        var start = new System.Diagnostics.ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var git = System.Diagnostics.Process.Start(start)!;
            var output = git.StandardOutput.ReadToEnd();
            git.StandardError.ReadToEnd();
            git.WaitForExit();
            return git.ExitCode == 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no git on this machine
        }
    }
}
