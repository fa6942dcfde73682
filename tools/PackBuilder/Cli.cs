/*
 * Turns a command line into one action on signed asset packages and returns an exit code. Run
 * checks the command name, parses the options and hands them to Build, Publish, Rollback, Prune or
 * KeyGen. Build, Publish and Rollback first get the signing key from TryLoadKey and dispose it
 * when done. Publish, Rollback and Prune work through OnServedRoot, which gives them either a
 * folder or a local copy of a bucket. Apart from KeyGen, the commands turn the failures they
 * expect into one error line and a code; other exceptions leave Run.
 */
using System.Globalization;
using System.Security.Cryptography;
using Engine.Assets.Build;
using Engine.Storage;
using PackBuilder.ObjectStore;

namespace PackBuilder;

/// <summary>The command line: parses options, runs a command, maps failures to exit codes.</summary>
public static class Cli
{
    /// <summary>
    /// Scripts can rely on these numbers, and the last line of UsageTail lists them, so both must
    /// change together. KeyError also covers a keygen that declines to replace a file.
    /// </summary>
    public const int Ok = 0;
    public const int BuildFailed = 1;
    public const int UsageError = 2;
    public const int KeyError = 3;

    /// <summary>
    /// The first variable holds the PEM text itself, the second the path of a file with it. LoadKey
    /// looks at them in this order, and a blank value counts as not set.
    /// </summary>
    public const string KeyEnvironment = "PACKBUILDER_SIGNING_KEY";
    public const string KeyFileEnvironment = "PACKBUILDER_SIGNING_KEY_FILE";

    /// <summary>
    /// The blank line before the closing quotes leaves one line break at the end; with the one
    /// added in Usage it makes an empty line before the options.
    /// </summary>
    private const string UsageHead = """
        PackBuilder: builds signed asset packages as plain static files.

        Usage:
          PackBuilder build --content DIR --output DIR [options]
          PackBuilder publish [options]
          PackBuilder rollback --to VERSION [options]
          PackBuilder prune --keep N [--dry-run] [options]
          PackBuilder keygen [--key FILE] [--force]
          PackBuilder --help

        """;

    /// <summary>
    /// Follows the options text directly, so the line break between the two has to come from
    /// OptionsHelp.
    /// </summary>
    private const string UsageTail = """
        build writes the public key also to package-signing.pub.pem in --output.
        publish compiles the hot-update assemblies, makes the code package from them and builds every package into
        the served folder, as a new version where something changed (the backend announces it on its next reply);
        its defaults are the repository's folders for the --configuration. From a clone the fast way to publish is
        dotnet build game/GamePlay -p:PublishHotUpdate=true: the compile, then this tool, already built, with
        --no-compile (dotnet run --project tools/PackBuilder -- publish adds dotnet run's build check each time).
        rollback publishes the bundles of an earlier version as a new, newer version (clients refuse to go back to an
        older one); the bundles are checked against the old manifest first, and the new version is marked as a
        rollback: a later publish publishes nothing over it (a warning says so) unless given --over-rollback.
        Each new version keeps its --note and the git commit of the content beside its manifest.
        prune removes the bundles, chunk indexes and manifests that neither the announced version nor the newest N
        versions of a package refer to; --dry-run lists them. A publish or prune first deletes the temporary files
        that an interrupted one left in the served folder.
        publish, rollback and prune also work on a bucket of S3-compatible storage (--to s3://bucket/prefix; AWS
        credentials from the SDK's usual chain): bundles and manifests go up first, the version files last; unchanged
        files are not sent again, and an interrupted upload in parts continues on the next run.
        build and publish refuse a key whose public half differs from the one the output already announces (exit
        code 3) unless given --replace-key.
        Exit codes: 0 done, 1 build failed, 2 bad command line, 3 signing key unusable.
        """;

    /// <summary>
    /// Put together once, when the class is first used; the options part comes from Options, so it
    /// is not repeated in the texts here.
    /// </summary>
    public static string Usage { get; } = UsageHead + "\n" + Options.OptionsHelp() + UsageTail;

    /// <summary>
    /// Returns the code instead of ending the process and writes its own lines only to the two
    /// writers, so a caller can run a command and look at both. The compiler that publish starts
    /// writes to the console instead.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // An empty command line prints the same text as --help but returns UsageError, so a script
        // that lost its arguments does not pass as a success.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? UsageError : Ok;
        }
        // Has to come before the switch below, whose default arm is KeyGen: a misspelt command
        // that got that far would make a key.
        if (!Options.IsCommand(args[0]))
        {
            error.WriteLine($"PackBuilder: unknown command \"{args[0]}\"; see --help");
            return UsageError;
        }
        Options options;
        try
        {
            // The command name goes along with the remaining arguments. Only ArgumentException is
            // taken as a mistake of the user; anything else passes through.
            options = Options.Parse(args[0], args.Skip(1).ToArray());
        }
        catch (ArgumentException e)
        {
            error.WriteLine($"PackBuilder: {e.Message}; see --help");
            return UsageError;
        }
        // Help asked for after a command name, as in "build --help", is answered here, before the
        // command checks its required options.
        if (options.Help)
        {
            output.WriteLine(Usage);
            return Ok;
        }
        // A command added to Options needs its own arm here, or it falls through to KeyGen.
        return args[0] switch
        {
            "build" => Build(options, output, error),
            "publish" => Publish(options, output, error),
            "rollback" => Rollback(options, output, error),
            "prune" => Prune(options, output, error),
            _ => KeyGen(options, output, error),
        };
    }

    /// <summary>
    /// Refuses to touch an existing private key, with or without --force, since packages signed
    /// with it could no longer be matched by a new one. The --force option lifts only the second
    /// check, on the public key file.
    /// </summary>
    private static int KeyGen(Options o, TextWriter output, TextWriter error)
    {
        var path = o.Key ?? DevKeyPath();
        if (File.Exists(path))
        {
            error.WriteLine($"PackBuilder: {path} exists already; delete it first to make a new key");
            return KeyError;
        }
        // The public key file has a fixed name per folder: one left there by another key is kept unless --force.
        var publicPath = SigningKeys.PublicKeyPathFor(path);
        // Two keys in one folder share one public key file: after a.pem, making b.pem beside it
        // would replace the public half of a.pem, so it stops here.
        if (File.Exists(publicPath) && !o.Force)
        {
            error.WriteLine($"PackBuilder: {publicPath} holds the public key of another key; use another folder, or --force to replace it");
            return KeyError;
        }
        // The check above found no file at this path, so this call creates one and its created
        // flag is of no interest.
        using var key = SigningKeys.LoadOrCreate(path, out _);
        output.WriteLine($"created signing key {path}");
        output.WriteLine($"public key {SigningKeys.PublicKeyPathFor(path)}");
        return Ok;
    }

    /// <summary>
    /// Checks run from cheap to costly: options, content folder, key, then package names. Nothing
    /// is written to the output folder until all of these pass.
    /// </summary>
    private static int Build(Options o, TextWriter output, TextWriter error)
    {
        if (o.Content == null || o.Output == null)
        {
            error.WriteLine("PackBuilder: build needs --content and --output; see --help");
            return UsageError;
        }
        if (!Directory.Exists(o.Content))
        {
            error.WriteLine($"PackBuilder: content folder not found: {o.Content}");
            return BuildFailed;
        }
        // A null means TryLoadKey has already written its error line, so only the code is left to
        // return.
        if (TryLoadKey(o, output, error) is not { } key) return KeyError;
        using (key)
        {
            // Named packages are taken as given. Otherwise each subfolder of the content is a
            // package, except those starting with a dot, such as .git; the ordinal sort makes the
            // build order the same on each machine.
            var packages = o.Packages.Count > 0
                ? o.Packages
                : Directory.GetDirectories(o.Content).Select(Path.GetFileName).Where(n => n != null && !n.StartsWith('.')).Select(n => n!).OrderBy(n => n, StringComparer.Ordinal).ToList();
            if (packages.Count == 0)
            {
                error.WriteLine($"PackBuilder: no package folders in {o.Content}");
                return BuildFailed;
            }
            // The default is the UTC time down to the second as 14 digits, so later versions also
            // sort later as text; a build at 09:30:05 ends in 093005. It is taken once, so all
            // packages of the run share it.
            var version = o.Version ?? DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                Directory.CreateDirectory(o.Output);
                // Must run before the next line: once the new public key is written, the output no
                // longer shows which key it announced before, and a changed key would go
                // unnoticed.
                if (!o.ReplaceKey) SigningKeys.CheckServedKey(o.Output, key);
                AtomicFile.WriteAllText(Path.Combine(o.Output, SigningKeys.PublicKeyFile), SigningKeys.PublicKeyPem(key));
                if (o.PublicKeyOut != null)
                {
                    // The full path is taken first because a bare file name has an empty directory
                    // part, which CreateDirectory rejects.
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(o.PublicKeyOut))!);
                    AtomicFile.WriteAllText(o.PublicKeyOut, SigningKeys.PublicKeyPem(key));
                }
                // A separate pass ahead of the build loop, so a missing third package stops the
                // run before the first two are built.
                foreach (var package in packages)
                {
                    var contentDir = Path.Combine(o.Content, package);
                    if (!Directory.Exists(contentDir))
                    {
                        error.WriteLine($"PackBuilder: package folder not found: {contentDir}");
                        return BuildFailed;
                    }
                }
                // Broken content is never signed: every package is checked before any is built.
                ContentValidator.Require(packages.Select(p => Path.Combine(o.Content, p)), o.Content);
                foreach (var package in packages)
                {
                    var contentDir = Path.Combine(o.Content, package);
                    // The layout is platform, package, build version below the output. Rollback
                    // composes the same path, so a change here has to be made there too.
                    var outDir = Path.Combine(o.Output, o.Platform, package, o.BuildVersion);
                    output.WriteLine($"building {package} {version} -> {outDir}");
                    PackageBuilder.Build(new PackageBuildOptions
                    {
                        ContentDirectory = contentDir,
                        PackageName = package,
                        Version = version,
                        OutputDirectory = outDir,
                        SigningKey = key,
                        BuiltinDirectory = o.Builtin,
                        BuiltinTags = o.BuiltinTags,
                        ChunkIndexMinSize = o.ChunkIndexMinSize,
                        Progress = line => output.WriteLine("  " + line),
                    });
                }
            }
            catch (ServedKeyMismatchException e)
            {
                // Caught ahead of the general handler so that a key mismatch ends with KeyError
                // and not with BuildFailed.
                error.WriteLine($"PackBuilder: signing key unusable: {e.Message}");
                return KeyError;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                // Only these types count as a failed build and shrink to one line. Any other
                // exception goes on to the caller of Run with its stack trace, which a programming
                // error needs.
                error.WriteLine($"PackBuilder: build failed: {e.Message}");
                return BuildFailed;
            }
            output.WriteLine($"done: {packages.Count} package(s) at version {version}");
            return Ok;
        }
    }

    /// <summary>
    /// Works out the default paths, compiles unless told not to, loads the key and only then
    /// touches the served root. A failed compile or an unusable key therefore leaves the published
    /// files as they were.
    /// </summary>
    private static int Publish(Options o, TextWriter output, TextWriter error)
    {
        var repo = RepoRoot();
        // Outside a repository the paths start at the current folder instead, which matters only
        // with --no-compile, since compiling demands a repository.
        string InRepo(params string[] parts) => Path.Combine(new[] { repo ?? Directory.GetCurrentDirectory() }.Concat(parts).ToArray());
        var cfg = o.Configuration;
        // Assemblies given on the command line replace both defaults and are not added to them.
        // The net10.0 part must match the target framework of the two projects, or the default
        // paths point at nothing.
        var hot = o.HotUpdate.Count > 0 ? o.HotUpdate : new List<string>
        {
            InRepo("game", "GameCore", "bin", cfg, "net10.0", "GameCore.dll"),
            InRepo("game", "GamePlay", "bin", cfg, "net10.0", "GamePlay.dll"),
        };
        // Also decides the default served root, its PackageFiles folder. Rollback and Prune build
        // the same path, so the three commands agree on where the packages are.
        var app = o.App ?? InRepo("src", "GameClient.Desktop", "bin", cfg, "net10.0");
        if (!o.NoCompile)
        {
            // Needed even when the assemblies are named explicitly, because the project to compile
            // is looked up in the repository.
            if (repo == null)
            {
                error.WriteLine("PackBuilder: publish compiles the game code from the repository; run it inside one, or give --no-compile");
                return UsageError;
            }
            var code = Compile(InRepo("game", "GamePlay", "GamePlay.csproj"), cfg, output, error);
            if (code != Ok) return code;
        }
        if (TryLoadKey(o, output, error) is not { } key) return KeyError;
        using (key)
        {
            try
            {
                // The callback gets the folder to publish into, and the bucket only if there is
                // one. ServedElsewhere lets the publisher ask the bucket about files; for a plain
                // folder it stays null. The key check that Build makes itself is left to the
                // publisher here, with ReplaceKey passed on.
                var results = OnServedRoot(o, o.Output ?? Path.Combine(app, "PackageFiles"), output, (root, bucket) => Publisher.Publish(new PublishOptions
                {
                    ContentRoot = o.Content ?? InRepo("game", "content", "packages"),
                    HotUpdateDlls = hot,
                    AppDirectory = app,
                    OutputRoot = root,
                    SigningKey = key,
                    Platform = o.Platform,
                    BuildVersion = o.BuildVersion,
                    Version = o.Version,
                    CodeTags = o.CodeTags.Count > 0 ? o.CodeTags : new[] { "buildin" },
                    Force = o.Force,
                    ChunkIndexMinSize = o.ChunkIndexMinSize,
                    Note = o.Note,
                    OverRollback = o.OverRollback,
                    ReplaceKey = o.ReplaceKey,
                    ServedElsewhere = bucket == null ? null : bucket.Holds,
                    Progress = output.WriteLine,
                }));
                // Printed after OnServedRoot has returned, and so after a bucket's upload: a
                // version is not reported as published when its upload failed.
                foreach (var (package, r) in results)
                    output.WriteLine(r.Unchanged
                        ? $"{package}: unchanged at version {r.Manifest.PackageVersion}"
                        : $"{package}: published version {r.Manifest.PackageVersion} ({Engine.Text.Counted.Of(r.NewBundleFiles, "new bundle", "new bundles")}, {Engine.Text.Counted.Of(r.NewBundleBytes, "byte", "bytes")})");
                return Ok;
            }
            catch (ServedKeyMismatchException e)
            {
                error.WriteLine($"PackBuilder: signing key unusable: {e.Message}");
                return KeyError;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or BadImageFormatException)
            {
                // BadImageFormatException is in this list and not in Build's, because publish
                // takes in assemblies, and .NET throws it for a file that is not a valid one.
                error.WriteLine($"PackBuilder: publish failed: {e.Message}");
                return BuildFailed;
            }
        }
    }

    /// <summary>
    /// Signs again, since the old content goes out under a new version, so it needs the key just as
    /// publish does.
    /// </summary>
    private static int Rollback(Options o, TextWriter output, TextWriter error)
    {
        if (o.To == null)
        {
            error.WriteLine("PackBuilder: rollback needs --to VERSION; see --help");
            return UsageError;
        }
        var app = o.App ?? Path.Combine(RepoRoot() ?? Directory.GetCurrentDirectory(), "src", "GameClient.Desktop", "bin", o.Configuration, "net10.0");
        if (TryLoadKey(o, output, error) is not { } key) return KeyError;
        using (key)
        {
            try
            {
                // In a bucket run, the bundles of version To are copied into the local root first,
                // for the chosen packages or, if none are named, for each package folder found.
                // The platform folder is tested beforehand because GetDirectories throws when it
                // is missing.
                var results = OnServedRoot(o, o.Output ?? Path.Combine(app, "PackageFiles"), output, (root, bucket) =>
                {
                    // The bundles are checked against the old manifest like those of a folder: they are copied in first.
                    if (bucket != null && Directory.Exists(Path.Combine(root, o.Platform)))
                        foreach (var package in Directory.GetDirectories(Path.Combine(root, o.Platform)).Select(Path.GetFileName).Where(p => o.Packages.Count == 0 || o.Packages.Contains(p!)))
                            bucket.CopyBundlesOf(Path.Combine(root, o.Platform, package!, o.BuildVersion), package!, o.To);
                    return Rollbacks.Run(new RollbackOptions
                    {
                        OutputRoot = root,
                        Platform = o.Platform,
                        BuildVersion = o.BuildVersion,
                        To = o.To,
                        Version = o.Version,
                        Packages = o.Packages,
                        SigningKey = key,
                        Note = o.Note,
                    });
                });
                foreach (var (package, version) in results)
                    output.WriteLine($"{package}: published version {version} with the content of {o.To}");
                return Ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or Engine.Assets.Manifest.ManifestException)
            {
                // ManifestException is expected here because the manifest of the old version is
                // read back; an unreadable one ends as one line and BuildFailed.
                error.WriteLine($"PackBuilder: rollback failed: {e.Message}");
                return BuildFailed;
            }
        }
    }

    /// <summary>
    /// Loads no key: it only removes files and signs nothing.
    /// </summary>
    private static int Prune(Options o, TextWriter output, TextWriter error)
    {
        // Only a missing --keep is refused at this point. The pattern unwraps the nullable number,
        // and 0 is a value like any other to it.
        if (o.Keep is not { } keep)
        {
            error.WriteLine("PackBuilder: prune needs --keep N; see --help");
            return UsageError;
        }
        var app = o.App ?? Path.Combine(RepoRoot() ?? Directory.GetCurrentDirectory(), "src", "GameClient.Desktop", "bin", o.Configuration, "net10.0");
        try
        {
            // Removals go through Files, which is the bucket itself when there is one and the
            // local disk otherwise. Nothing new is made that would need an upload, hence push:
            // false.
            var (files, bytes) = OnServedRoot(o, o.Output ?? Path.Combine(app, "PackageFiles"), output, (root, bucket) => Pruner.Run(new PruneOptions
            {
                OutputRoot = root,
                Files = (IServedFiles?)bucket ?? LocalServedFiles.Instance,
                Platform = o.Platform,
                BuildVersion = o.BuildVersion,
                Keep = keep,
                DryRun = o.DryRun,
                Packages = o.Packages,
                Progress = output.WriteLine,
            }), push: false);
            output.WriteLine($"done: {Engine.Text.Counted.Of(files, "file", "files")} ({Engine.Text.Counted.Of(bytes, "byte", "bytes")}) {(o.DryRun ? "would be removed" : "removed")}");
            return Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or Engine.Assets.Manifest.ManifestException)
        {
            error.WriteLine($"PackBuilder: prune failed: {e.Message}");
            return BuildFailed;
        }
    }

    /// <summary>
    /// Runs a command on its served root: a folder as it is; a bucket (s3://) through a local copy of it, whose new
    /// and changed files are uploaded afterwards (the version files last). A command that fails uploads nothing.
    /// </summary>
    private static T OnServedRoot<T>(Options o, string served, TextWriter output, Func<string, BucketMirror?, T> run, bool push = true)
    {
        // A plain folder such as "out" leads to run("out", null), with no copy and no push; the
        // null tells the callback that it works on the real files.
        if (!BucketTarget.IsBucketUrl(served)) return run(served, null);
        // Disposed on each way out, also when the command or the upload throws.
        using var bucket = BucketMirror.Open(BucketTarget.Parse(served), o.BucketSettings(), output.WriteLine);
        var result = run(bucket.Root, bucket);
        // Reached only if run returned normally. The upload comes before the return, so an upload
        // error reaches the command's own catch and becomes its exit code.
        if (push) bucket.Push();
        return result;
    }

    /// <summary>Builds the game code with the SDK that runs this tool (or "dotnet" from the path).</summary>
    private static int Compile(string project, string configuration, TextWriter output, TextWriter error)
    {
        // The dotnet command sets this variable for processes it starts. Without it, a tool run as
        // "dotnet PackBuilder.dll" finds the host in its own process path; one started as its own
        // executable falls back to the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        output.WriteLine($"compiling {project} ({configuration})");
        // Nothing is redirected, so the compiler's errors go to the console and not to the output
        // and error writers.
        var start = new System.Diagnostics.ProcessStartInfo(host) { UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a project path with spaces needs no
        // quoting.
        foreach (var a in new[] { "build", project, "-c", configuration, "-nologo", "-v", "q", "-clp:ErrorsOnly" }) start.ArgumentList.Add(a);
        try
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            process.WaitForExit();
            if (process.ExitCode == 0) return Ok;
            // The compiler's own exit code appears only in the message; the caller gets
            // BuildFailed, which keeps to the four codes of this tool.
            error.WriteLine($"PackBuilder: compiling the game code failed (exit code {process.ExitCode})");
            return BuildFailed;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the program is missing or cannot be run, for example
            // with no dotnet on the search path.
            error.WriteLine($"PackBuilder: cannot run {host}: {e.Message}");
            return BuildFailed;
        }
    }

    /// <summary>The signing key, or null after one line on <paramref name="error"/> saying why it is unusable.</summary>
    private static ECDsa? TryLoadKey(Options o, TextWriter output, TextWriter error)
    {
        // The caller owns the returned key and must dispose it. The listed types cover a missing
        // or locked file and a text that is not a usable key; others pass through.
        try
        {
            return LoadKey(o, output);
        }
        catch (Exception e) when (e is CryptographicException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            error.WriteLine($"PackBuilder: signing key unusable: {e.Message}");
            return null;
        }
    }

    private static ECDsa LoadKey(Options o, TextWriter output) => LoadKey(o.Key, output);

    /// <summary>The signing key as every command finds it: <paramref name="keyFile"/>, else the environment's key, else
    /// the development key <paramref name="devKey"/> (default: the repository's, made on first use).</summary>
    public static ECDsa LoadKey(string? keyFile, TextWriter output, string? devKey = null)
    {
        // A named file is never created: a mistyped path is an error that says how to make a key,
        // instead of a silent new key that clients do not know.
        if (keyFile != null)
        {
            if (!File.Exists(keyFile)) throw new IOException($"key file {keyFile} not found (make one with: PackBuilder keygen --key {keyFile})");
            return SigningKeys.FromPem(File.ReadAllText(keyFile));
        }
        var pem = Environment.GetEnvironmentVariable(KeyEnvironment);
        if (!string.IsNullOrWhiteSpace(pem)) return SigningKeys.FromPem(pem);
        var file = Environment.GetEnvironmentVariable(KeyFileEnvironment);
        // A missing file throws an IOException type here, which TryLoadKey turns into its error
        // line; the search does not go on to the development key.
        if (!string.IsNullOrWhiteSpace(file)) return SigningKeys.FromPem(File.ReadAllText(file));
        var dev = devKey ?? DevKeyPath();
        // The last resort, and the only source that makes a key when none exists. The note about
        // it is written on the first use only; later runs load the same file silently.
        var key = SigningKeys.LoadOrCreate(dev, out var created);
        if (created) output.WriteLine($"created development signing key {dev} (git-ignored; never commit it)");
        return key;
    }

    /// <summary>.keys/package-signing.pem in the repository root (the folder holding GameClient.slnx), else the current folder.</summary>
    public static string DevKeyPath() =>
        Path.Combine(RepoRoot() ?? Directory.GetCurrentDirectory(), SigningKeys.DevKeyFolder, SigningKeys.PrivateKeyFile);

    /// <summary>The folder holding GameClient.slnx, from the current folder up; null outside the repository.</summary>
    public static string? RepoRoot()
    {
        // Starts from the current folder, not from where the tool is installed, so the result
        // depends on where it is run: from tools/PackBuilder it climbs two levels. The loop ends
        // when the drive's root has no parent.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        return null;
    }
}
