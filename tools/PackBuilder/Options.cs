/*
 * Turns the arguments of one command into an Options object and prints the help from the same
 * tables. Parse picks the command's row in Commands, finds each argument's OptionDef there and
 * runs its Apply delegate, which writes into the privately set properties. An option that is not
 * given leaves its property at the initial value, so null or an empty list tells the caller to
 * work out a default. Bad input surfaces as an ArgumentException, thrown by Parse itself or by a
 * delegate that checks its value. For storage in a bucket, BucketSettings() then gathers the four
 * storage properties for the client.
 */
using System.Text;

namespace PackBuilder;

/// <summary>
/// Parsed command-line options. Each command has its own table of options; the same table prints the help, so an option
/// the help does not list for a command is refused for it.
/// </summary>
public sealed class Options
{
    public string? Content { get; private set; }
    public string? Output { get; private set; }
    public List<string> Packages { get; } = new();
    /// <summary>
    /// Null when not given. For rollback this names the new version, while To names the earlier one
    /// whose content is taken.
    /// </summary>
    public string? Version { get; private set; }
    /// <summary>
    /// The help text of PlatformOption repeats this default as plain text, so change both together;
    /// the same goes for BuildVersion and Configuration.
    /// </summary>
    public string Platform { get; private set; } = "StandaloneWindows64";
    public string BuildVersion { get; private set; } = "1";
    public string? Key { get; private set; }
    public string? Builtin { get; private set; }
    public List<string> BuiltinTags { get; } = new();
    public string? PublicKeyOut { get; private set; }
    public bool Help { get; private set; }

    // publish
    public List<string> HotUpdate { get; } = new();
    public string? App { get; private set; }
    public string Configuration { get; private set; } = "Debug";
    /// <summary>
    /// Starts empty rather than holding the default tag the help mentions: --code-tag appends, so a
    /// preset entry would stay beside the tags the user names. The caller has to treat an empty
    /// list as "use the default".
    /// </summary>
    public List<string> CodeTags { get; } = new();
    public bool NoCompile { get; private set; }
    /// <summary>
    /// Shared by two commands with different effects: publish makes a new version of every package,
    /// keygen replaces a public key file that belongs to another key.
    /// </summary>
    public bool Force { get; private set; }
    /// <summary>
    /// Zero is a legal value and means no chunk index. The help of --chunk-index-min spells the
    /// default out as a number, so a changed constant must be carried over there.
    /// </summary>
    public long ChunkIndexMinSize { get; private set; } = Engine.Assets.Delta.ChunkIndexWriter.DefaultMinBundleSize;

    public string? Note { get; private set; }
    public bool OverRollback { get; private set; }
    public bool ReplaceKey { get; private set; }

    // rollback
    public string? To { get; private set; }

    // prune
    public int? Keep { get; private set; }
    public bool DryRun { get; private set; }

    // object storage (an s3:// output)
    public string? Endpoint { get; private set; }
    public string? Region { get; private set; }
    /// <summary>
    /// Never below BucketSettings.MinPartSize when set from the command line, because the
    /// --part-size delegate refuses smaller values.
    /// </summary>
    public long PartSize { get; private set; } = ObjectStore.BucketSettings.DefaultPartSize;
    /// <summary>
    /// Null until --upload-state is given. BucketSettings() must replace the null itself, since
    /// assigning it would overwrite the default that the settings class gives its own property.
    /// </summary>
    public string? UploadState { get; private set; }

    /// <summary>The client settings for an s3:// output.</summary>
    public ObjectStore.BucketSettings BucketSettings() => new()
    {
        Endpoint = Endpoint,
        Region = Region,
        PartSize = PartSize,
        UploadState = UploadState ?? ObjectStore.BucketSettings.DefaultUploadState(),
    };

    /// <summary>One option of one command: its name (and short alias), the value it takes (null for a flag) and its help.</summary>
    private sealed record OptionDef(string Name, string? Value, string Help, Action<Options, string> Apply, string? Alias = null)
    {
        /// <summary>
        /// A non-null Value is only the placeholder shown in the help and in the "needs a value"
        /// error; its being null is what makes Parse take no value.
        /// </summary>
        public bool IsFlag => Value == null;
    }

    /// <summary>
    /// Must stay declared above Commands: static fields are initialised in textual order, and the
    /// tables would otherwise hold null in its place. Applying it only sets Help, so Parse goes on
    /// and a bad option after --help still throws.
    /// </summary>
    private static readonly OptionDef HelpOption = new("--help", null, "this text", (o, _) => o.Help = true, "-h");

    private static OptionDef VersionOption() => new("--version", "V", "package version (default: UTC time yyyyMMddHHmmss)", (o, v) => o.Version = v);
    private static OptionDef PlatformOption() => new("--platform", "P", "platform folder (default: StandaloneWindows64)", (o, v) => o.Platform = v);
    private static OptionDef BuildVersionOption() => new("--build-version", "BV", "build-version folder (default: 1)", (o, v) => o.BuildVersion = v);

    /// <summary>
    /// NumberStyles.None admits digits only, so a sign, spaces, separators or a number too large
    /// for a long all end in the exception, and the result cannot be negative.
    /// </summary>
    private static OptionDef ChunkIndexOption() => new("--chunk-index-min", "BYTES",
        "bundles of at least BYTES get a chunk index for delta updates\n(default 1048576; 0: none)",
        (o, v) => o.ChunkIndexMinSize = long.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new ArgumentException($"--chunk-index-min needs a number of bytes, not \"{v}\""));

    private static OptionDef ReplaceKeyOption() => new("--replace-key", null,
        "sign although the output announces another public key, and announce this one", (o, _) => o.ReplaceKey = true);

    private static OptionDef NoteOption() => new("--note", "TEXT", "a note kept beside each new version (the console shows it)", (o, v) => o.Note = v);

    /// <summary>A served root: a folder, or an s3:// address (checked here, so a bad one is a usage error).</summary>
    private static string Target(string value) => ObjectStore.BucketTarget.IsBucketUrl(value) ? ObjectStore.BucketTarget.Parse(value).ToString() : value;

    private static OptionDef OutputOption(string help) => new("--output", "DIR", help + ";\nor s3://bucket/prefix in object storage", (o, v) => o.Output = Target(v));

    /// <summary>
    /// With uploads false, as for prune, the two upload options are missing from the table, so
    /// Parse refuses them as unknown. The part size check accepts 5242880 and refuses 5242879.
    /// </summary>
    private static OptionDef[] BucketOptions(bool uploads) =>
    [
        new("--endpoint", "URL", "the S3-compatible server, when not AWS (path-style addressing);\ndefault $AWS_ENDPOINT_URL_S3, else $AWS_ENDPOINT_URL", (o, v) => o.Endpoint = v),
        new("--region", "R", "the bucket's region (default: the SDK's chain, $AWS_REGION)", (o, v) => o.Region = v),
        .. uploads
            ? new OptionDef[]
            {
                new("--part-size", "BYTES", "larger files go up in parts of BYTES (default 8388608, at least 5242880)",
                    (o, v) => o.PartSize = long.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= ObjectStore.BucketSettings.MinPartSize
                        ? n : throw new ArgumentException($"--part-size needs a number of bytes of at least {ObjectStore.BucketSettings.MinPartSize}, not \"{v}\"")),
                new("--upload-state", "DIR", "where unfinished uploads in parts are recorded, to be continued by\nthe next run (default: the user's local data folder, PackBuilder/uploads)", (o, v) => o.UploadState = v),
            }
            : [],
    ];

    private static OptionDef KeyOption(string help) => new("--key", "FILE", help, (o, v) => o.Key = v);

    /// <summary>
    /// The indentation up to the closing quotes is not part of the text; OptionsHelp splits it at
    /// the line breaks and indents the later lines itself.
    /// </summary>
    private const string KeyHelp = """
        PEM private key (ECDSA P-256); default: $PACKBUILDER_SIGNING_KEY (PEM text),
        $PACKBUILDER_SIGNING_KEY_FILE, else the development key .keys/package-signing.pem
        in the repository, made on first use
        """;

    /// <summary>The commands in help order, each with its options.</summary>
    private static readonly (string Command, OptionDef[] Options)[] Commands =
    {
        ("build",
        [
            new OptionDef("--content", "DIR", "folder with one content folder per package (for example game/content/packages)", (o, v) => o.Content = v),
            new OptionDef("--output", "DIR", "server root; files go to DIR/<platform>/<package>/<build-version>/", (o, v) => o.Output = v),
            new OptionDef("--package", "NAME", "package to build (repeatable; default: every folder under --content)", (o, v) => o.Packages.Add(v)),
            VersionOption(), PlatformOption(), BuildVersionOption(), KeyOption(KeyHelp),
            new OptionDef("--builtin", "DIR", "also copy each package version to DIR/<package>/ as built-in files", (o, v) => o.Builtin = v),
            new OptionDef("--builtin-tag", "TAG", "only bundles with this tag become built-in files (repeatable)", (o, v) => o.BuiltinTags.Add(v)),
            new OptionDef("--public-key-out", "F", "also write the public key (PEM) to F, for shipping with the application", (o, v) => o.PublicKeyOut = v),
            ChunkIndexOption(), ReplaceKeyOption(),
            HelpOption,
        ]),
        ("publish",
        [
            new OptionDef("--content", "DIR", "default game/content/packages", (o, v) => o.Content = v),
            new OptionDef("--hot-update", "FILE", "hot-update assembly, in load order (repeatable);\ndefault game/GameCore/bin/C/net10.0/GameCore.dll, then GamePlay.dll likewise", (o, v) => o.HotUpdate.Add(v)),
            new OptionDef("--app", "DIR", "the application folder (metadata images, Builtin/ public key);\ndefault src/GameClient.Desktop/bin/C/net10.0", (o, v) => o.App = v),
            OutputOption("served folder; default APP/PackageFiles"),
            new OptionDef("--to", "TARGET", "the same as --output", (o, v) => o.Output = Target(v)),
            new OptionDef("--configuration", "C", "build configuration (default Debug)", (o, v) => o.Configuration = v, "-c"),
            new OptionDef("--no-compile", null, "use the assemblies as they are (the application build does this)", (o, _) => o.NoCompile = true),
            new OptionDef("--code-tag", "TAG", "tag of the code package's bundles (repeatable; default buildin)", (o, v) => o.CodeTags.Add(v)),
            new OptionDef("--force", null, "a new version for every package, changed or not", (o, _) => o.Force = true),
            NoteOption(),
            new OptionDef("--over-rollback", null, "publish even when the announced version is a rollback", (o, _) => o.OverRollback = true),
            VersionOption(), PlatformOption(), BuildVersionOption(), KeyOption("as for build"), ChunkIndexOption(), ReplaceKeyOption(),
            .. BucketOptions(uploads: true),
            HelpOption,
        ]),
        ("rollback",
        [
            new OptionDef("--to", "V", "the earlier version whose content is published again, as a new version;\na second --to s3://bucket/prefix names the served root (as --output)",
                (o, v) => { if (ObjectStore.BucketTarget.IsBucketUrl(v)) o.Output = Target(v); else o.To = v; }),
            new OptionDef("--package", "NAME", "package to roll back (repeatable; default: every package that has version V)", (o, v) => o.Packages.Add(v)),
            new OptionDef("--app", "DIR", "the application folder; default src/GameClient.Desktop/bin/C/net10.0", (o, v) => o.App = v),
            OutputOption("served folder; default APP/PackageFiles"),
            new OptionDef("--configuration", "C", "build configuration of the default application folder (default Debug)", (o, v) => o.Configuration = v, "-c"),
            new OptionDef("--version", "V", "the new version (default: UTC time yyyyMMddHHmmss); must be newer than the latest", (o, v) => o.Version = v),
            NoteOption(),
            PlatformOption(), BuildVersionOption(), KeyOption("as for build"),
            .. BucketOptions(uploads: true),
            HelpOption,
        ]),
        ("prune",
        [
            new OptionDef("--keep", "N", "versions kept per package: the newest N and the announced one", (o, v) => o.Keep =
                int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1
                    ? n : throw new ArgumentException($"--keep needs a whole number of at least 1, not \"{v}\"")),
            new OptionDef("--dry-run", null, "list what would be removed, remove nothing", (o, _) => o.DryRun = true),
            new OptionDef("--package", "NAME", "package to prune (repeatable; default: every package)", (o, v) => o.Packages.Add(v)),
            new OptionDef("--app", "DIR", "the application folder; default src/GameClient.Desktop/bin/C/net10.0", (o, v) => o.App = v),
            OutputOption("served folder; default APP/PackageFiles"),
            new OptionDef("--to", "TARGET", "the same as --output", (o, v) => o.Output = Target(v)),
            new OptionDef("--configuration", "C", "build configuration of the default application folder (default Debug)", (o, v) => o.Configuration = v, "-c"),
            PlatformOption(), BuildVersionOption(),
            .. BucketOptions(uploads: false),
            HelpOption,
        ]),
        ("keygen",
        [
            KeyOption("where the private key goes (default .keys/package-signing.pem in the repository);\nthe public key goes beside it as package-signing.pub.pem"),
            new OptionDef("--force", null, "replace a package-signing.pub.pem that belongs to another key", (o, _) => o.Force = true),
            HelpOption,
        ]),
    };

    /// <summary>
    /// The match is exact and case-sensitive. Check a name here before calling Parse, whose Single
    /// call throws an InvalidOperationException, not a usage error, for a command that is not in
    /// the table.
    /// </summary>
    public static bool IsCommand(string command) => Commands.Any(c => c.Command == command);

    /// <summary>Parses the options of <paramref name="command"/>; an unknown option, a missing value or a value given to a flag throws with one line naming the option.</summary>
    public static Options Parse(string command, IReadOnlyList<string> args)
    {
        var defs = Commands.Single(c => c.Command == command).Options;
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Only the first '=' splits: "--note=a=b" gives eq 6, the name "--note" and the value
            // "a=b". A short alias is not split, so "-c=Release" is looked up whole and refused.
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=', StringComparison.Ordinal) : -1;
            var name = eq < 0 ? arg : arg[..eq];
            // Stray words without a dash end up here too, as there are no positional arguments.
            var def = defs.FirstOrDefault(s => s.Name == name || s.Alias == name)
                ?? throw new ArgumentException($"unknown option {name} for {command}");
            if (def.IsFlag)
            {
                // Even "--force=" with nothing behind it is refused. A flag never consumes the
                // next argument, so in "--force true" the word "true" is then reported as an
                // unknown option.
                if (eq >= 0) throw new ArgumentException($"{name} is a flag and takes no value");
                def.Apply(o, "");
                continue;
            }
            string value;
            // The separate form stops only at a following "--", so a value that itself starts with
            // two dashes must be written as --note=--text. The increment of i keeps the consumed
            // value from being read as an option.
            if (eq >= 0) value = arg[(eq + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new ArgumentException($"{name} needs a value ({def.Value})");
            // Catches both "--note=" and an empty quoted argument, so a delegate that takes a
            // value never receives an empty one.
            if (value.Length == 0) throw new ArgumentException($"{name} needs a value ({def.Value})");
            // For a repeated option the last value wins, except where the delegate adds to a list,
            // which keeps the given order and any duplicates.
            def.Apply(o, value);
        }
        // No option is required at this point: an empty argument list returns the plain defaults.
        return o;
    }

    /// <summary>The options part of the help, from the same tables the parser reads.</summary>
    public static string OptionsHelp()
    {
        var text = new StringBuilder();
        foreach (var (command, defs) in Commands)
        {
            text.Append(command).Append(" options:\n");
            foreach (var s in defs)
            {
                // With an alias the heading reads "  -c, --configuration C", which is 23
                // characters and is padded to 24. PadRight never cuts, so a longer heading pushes
                // its first help line to the right.
                var head = "  " + (s.Alias != null ? s.Alias + ", " : "") + s.Name + (s.Value != null ? " " + s.Value : "");
                var lines = s.Help.Split('\n');
                text.Append(head.PadRight(24)).Append(' ').Append(lines[0]).Append('\n');
                // The 25 spaces are the padded width of 24 plus the separating space, so
                // continuation lines align with the first; change the two numbers together.
                foreach (var more in lines.Skip(1)) text.Append(new string(' ', 25)).Append(more).Append('\n');
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
