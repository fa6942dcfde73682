using System.Collections;
using System.Collections.Concurrent;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;
using GameCommon;

namespace GameClient.Dev;

/// <summary>
/// The development run's part in the frame loop: takes the builder's results on the main thread, tells the running
/// game to patch what was published (one reload at a time, the next one merging what arrived meanwhile), and shows
/// refused builds on a panel over the game until a build goes through.
/// </summary>
public sealed class DevDriver : Component
{
    private readonly ConcurrentQueue<DevBuild> _builds = new();
    private readonly SortedSet<string> _toReload = new(StringComparer.Ordinal);
    private bool _reloading;
    private UIPanel? _panel;

    /// <summary>The lines the problem panel shows; empty while it is hidden.</summary>
    public IReadOnlyList<string> ShownProblems { get; private set; } = Array.Empty<string>();

    /// <summary>Raised on the main thread when a reload has finished (after the frame's routines).</summary>
    public event Action<IReadOnlyList<string>>? Reloaded;

    /// <summary>Adds the driver on an object that survives scene changes and feeds it the loop's builds.</summary>
    public static DevDriver Install(DevLoop loop)
    {
        var driver = new SceneObject("DevMode") { KeepAcrossScenes = true }.AddComponent<DevDriver>();
        loop.Built += driver._builds.Enqueue;
        return driver;
    }

    protected override void Update()
    {
        while (_builds.TryDequeue(out var build))
        {
            if (build.Problems.Count > 0) ShowProblems(build.Problems);
            else
            {
                ShowProblems(Array.Empty<string>());
                _toReload.UnionWith(build.Published);
            }
        }
        // Until start-up has reached the game code, the patch flow of start-up itself picks up what is published.
        if (_reloading || _toReload.Count == 0 || HotReload.CodeRoot == null) return;
        var packages = _toReload.ToList();
        _toReload.Clear();
        _reloading = true;
        StartRoutine(Reload(packages));
    }

    private IEnumerator Reload(IReadOnlyList<string> packages)
    {
        // The patch flow waits a frame at each of its steps: as at start-up, the next frame runs as soon as work is ready
        // for it instead of at the frame rate (the window still draws at most once per frame budget).
        FramePacing.BeginUnpaced();
        try
        {
            yield return HotReload.Reload(packages);
        }
        finally
        {
            FramePacing.End();
        }
        _reloading = false;
        if (HotReload.LastError != null) ShowProblems(new[] { HotReload.LastError });
        Reloaded?.Invoke(packages);
        // Once the change is on screen: a reload leaves the unloaded code and the replaced packages' large buffers behind.
        // Left to itself the collector neither compacts the large-object heap nor gives the freed space back, so resident
        // memory would climb with every reload; one compacting collection that returns free memory keeps it level.
        yield return null;
        yield return null;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void ShowProblems(IReadOnlyList<string> problems)
    {
        ShownProblems = problems;
        _panel?.Dispose();
        _panel = null;
        if (problems.Count == 0) return;
        var root = UIStage.Root;
        _panel = new UIPanel { Name = "DevProblems", BackgroundColor = new Color32(40, 8, 12, 235), Opaque = false, Touchable = false, SortingOrder = 100000 };
        _panel.SetXY(0, 0);
        _panel.SetSize(root.Width, Math.Min(root.Height, 120 + 34 * problems.Count));
        _panel.AddChild(new UIText
        {
            Name = "text",
            Text = "Build refused; the game keeps running its last good version.\n" + string.Join("\n", problems),
            FontSize = 22,
            Color = new Color32(255, 214, 214, 255),
            Align = TextAlign.Left,
            VerticalAlign = VerticalAlign.Top,
        });
        var text = _panel.GetChild<UIText>("text")!;
        text.SetXY(16, 12);
        text.SetSize(root.Width - 32, _panel.Height - 24);
        root.AddChild(_panel);
    }

    protected override void OnDestroy()
    {
        _panel?.Dispose();
        _panel = null;
    }
}
