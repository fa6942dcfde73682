using System.Diagnostics;
using PackBuilder;

namespace GameClient.Dev;

/// <summary>What one batch of saved changes came to.</summary>
public sealed record DevBuild(IReadOnlyList<string> Published, IReadOnlyList<string> Problems, TimeSpan BuildTime);

/// <summary>
/// The development run's builder: watches the content and code folders, and when files were saved builds the changed
/// packages in process (content packages as they stand; the code package from the warm compiler's images), checks
/// them, signs them and publishes them as a new version into the served folder, exactly as a publish would. Builds run
/// one at a time on a worker thread of their own; <see cref="Built"/> reports each batch.
/// </summary>
public sealed class DevLoop : IDisposable
{
    private readonly DevLoopOptions _o;
    private readonly GameCompiler _compiler;
    private readonly List<FileSystemWatcher> _watchers = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _worker;
    private volatile bool _stopping;
    private long _lastChangeTicks;

    // While the code does not compile, every batch compiles it again, so that nothing is published until it does.
    private bool _codeBroken;

    public DevLoop(DevLoopOptions options)
    {
        _o = options;
        var platform = GameCompiler.PlatformReferences(options.AppDirectory, new[] { "Engine", "Engine.Assets", "Engine.UI", "Engine.Phone", "GameClient" });
        _compiler = new GameCompiler(options.GameRoot, options.CodeProjects, platform);
        _worker = new Thread(Work) { IsBackground = true, Name = "dev-loop" };
    }

    /// <summary>Raised on the worker thread after each batch, published or refused.</summary>
    public event Action<DevBuild>? Built;

    /// <summary>Compiles the game code once (which warms the compiler and checks it builds), then starts watching.</summary>
    public void Start()
    {
        var warm = Stopwatch.StartNew();
        var first = _compiler.Compile(_compiler.Projects);
        _codeBroken = !first.Succeeded;
        WriteImages(first);
        _o.Output.WriteLine(first.Succeeded
            ? $"[dev] compiler ready ({warm.ElapsedMilliseconds} ms); watching {_o.ContentRoot} and {string.Join(", ", _o.CodeProjects.Select(p => Path.Combine(_o.GameRoot, p)))}"
            : "[dev] the game code does not compile yet:\n" + string.Join("\n", first.Errors));
        Watch(_o.ContentRoot, "*");
        foreach (var project in _o.CodeProjects) Watch(Path.Combine(_o.GameRoot, project), "*.cs");
        _worker.Start();
    }

    private void Watch(string folder, string filter)
    {
        var w = new FileSystemWatcher(folder, filter) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        w.Changed += (_, e) => Saw(e.FullPath);
        w.Created += (_, e) => Saw(e.FullPath);
        w.Deleted += (_, e) => Saw(e.FullPath);
        w.Renamed += (_, e) =>
        {
            Saw(e.OldFullPath);
            Saw(e.FullPath);
        };
        w.EnableRaisingEvents = true;
        _watchers.Add(w);
    }

    private void Saw(string path)
    {
        lock (_pending) _pending.Add(path);
        Interlocked.Exchange(ref _lastChangeTicks, Stopwatch.GetTimestamp());
        _wake.Set();
    }

    private void Work()
    {
        while (!_stopping)
        {
            _wake.WaitOne();
            // Wait until the files have been quiet for a moment: one save can be several writes.
            while (!_stopping && Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastChangeTicks)) < _o.Quiet)
                Thread.Sleep(_o.Quiet - Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastChangeTicks)) is { Ticks: > 0 } left ? left : TimeSpan.FromMilliseconds(1));
            if (_stopping) break;
            string[] batch;
            lock (_pending)
            {
                batch = _pending.ToArray();
                _pending.Clear();
            }
            if (batch.Length == 0) continue;
            DevBuild build;
            try
            {
                build = Build(batch);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or BadImageFormatException)
            {
                build = new DevBuild(Array.Empty<string>(), new[] { "the build failed: " + e.Message }, TimeSpan.Zero);
            }
            Report(build);
            Built?.Invoke(build);
        }
    }

    /// <summary>Builds and publishes what the changed files belong to; answers what was published, or the problems.</summary>
    public DevBuild Build(IReadOnlyCollection<string> changedFiles)
    {
        var watch = Stopwatch.StartNew();
        var content = new SortedSet<string>(StringComparer.Ordinal);
        var code = new HashSet<string>(StringComparer.Ordinal);
        var contentRoot = Path.GetFullPath(_o.ContentRoot) + Path.DirectorySeparatorChar;
        foreach (var file in changedFiles.Select(Path.GetFullPath))
        {
            if (file.StartsWith(contentRoot, StringComparison.Ordinal))
            {
                var package = file[contentRoot.Length..].Split(Path.DirectorySeparatorChar)[0];
                if (Directory.Exists(contentRoot + package) && !package.StartsWith('.')) content.Add(package);
            }
            else if (file.EndsWith(".cs", StringComparison.Ordinal) && _compiler.ProjectOf(file) is { } project) code.Add(project);
        }
        if (content.Count == 0 && code.Count == 0) return new DevBuild(Array.Empty<string>(), Array.Empty<string>(), watch.Elapsed);
        if (_codeBroken) code.UnionWith(_o.CodeProjects);

        var problems = ContentValidator.Check(_o.ContentRoot).Select(p => p.ToString()).ToList();
        if (code.Count > 0)
        {
            var compiled = _compiler.Compile(code);
            problems.AddRange(compiled.Errors.Select(e => e.ToString()));
            _codeBroken = !compiled.Succeeded;
            WriteImages(compiled);
        }
        if (problems.Count > 0) return new DevBuild(Array.Empty<string>(), problems, watch.Elapsed);
        // The last images that compiled: the code package is made from them, and the tables are checked against them.
        var dlls = _o.CodeProjects.Select(p => Path.Combine(_o.WorkDirectory, p + ".dll")).Where(File.Exists).ToList();

        var wanted = content.ToList();
        if (code.Count > 0) wanted.Add(_o.CodePackage);
        var results = Publisher.Publish(new PublishOptions
        {
            ContentRoot = _o.ContentRoot,
            HotUpdateDlls = dlls,
            AppDirectory = _o.AppDirectory,
            OutputRoot = _o.ServedRoot,
            SigningKey = _o.SigningKey,
            Platform = _o.Platform,
            BuildVersion = _o.BuildVersion,
            CodePackage = _o.CodePackage,
            Packages = wanted,
        });
        var published = results.Where(r => !r.Result.Unchanged).Select(r => r.Package).ToList();
        return new DevBuild(published, Array.Empty<string>(), watch.Elapsed);
    }

    private void WriteImages(CompileResult compiled)
    {
        if (!compiled.Succeeded) return;
        Directory.CreateDirectory(_o.WorkDirectory);
        // Replaced, never rewritten in place: the table check maps these files while it reads them.
        foreach (var (name, image) in compiled.Images)
            Engine.Storage.AtomicFile.WriteAllBytes(Path.Combine(_o.WorkDirectory, name), image, flushToDisk: false);
    }

    private void Report(DevBuild build)
    {
        if (build.Problems.Count > 0)
            _o.Output.WriteLine("[dev] refused, nothing published; the game keeps its last good version:\n  " + string.Join("\n  ", build.Problems));
        else if (build.Published.Count > 0)
            _o.Output.WriteLine($"[dev] published {string.Join(", ", build.Published)} ({build.BuildTime.TotalMilliseconds:0} ms)");
    }

    public void Dispose()
    {
        _stopping = true;
        foreach (var w in _watchers) w.Dispose();
        _wake.Set();
        if (_worker.IsAlive) _worker.Join(TimeSpan.FromSeconds(5));
        _wake.Dispose();
    }
}
