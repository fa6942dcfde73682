using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Desktop;
using Engine.Json;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace GameClient.Desktop;

/// <summary>
/// Plays a list of input steps into the window, for end-to-end runs and demos: clicks go through the stage's pointer
/// input at the centre of the named element, exactly as a mouse click there would.
/// <code>[ {"click": "Title/btnLogin"}, {"waitFor": "Lobby/roomPanel/status", "text": "2 人"}, {"wait": 1.5},
///   {"locate": "Lobby/btnBattle"}, {"resize": [600, 1000]}, {"screenshot": "lobby.png"}, {"quit": 0} ]</code>
/// "locate" prints "[input] locate PATH x y width height" in window pixels.
/// An element path starts with the name of any visible element (a screen or a dialog) and goes on with child names.
/// A "text" is found when the element's text (a text field's, or a button's title) contains it, case and all.
/// Each wait gives up after "timeout" seconds (30 by default): the run then says what the step still waited for (the
/// path part not found and the children there, the text shown, what covers the button) and quits with exit code 4.
/// </summary>
public sealed class ScriptedInput
{
    public const int TimeoutExitCode = 4;
    private const string FrameSystemName = "input.script";

    private readonly DesktopHost _host;
    private readonly List<JsonObject> _steps;
    private readonly string _baseDir;
    private int _index;
    private double _stepStart = -1;

    private ScriptedInput(DesktopHost host, List<JsonObject> steps, string baseDir)
    {
        _host = host;
        _steps = steps;
        _baseDir = baseDir;
    }

    /// <summary>Reads the script and starts playing it in the frame loop; a file that cannot be read throws <see cref="FormatException"/>.</summary>
    public static ScriptedInput Start(DesktopHost host, string file)
    {
        var path = Path.GetFullPath(file);
        var script = new ScriptedInput(host, ReadSteps(path), Path.GetDirectoryName(path)!);
        World.AddFrameSystem(FrameSystemName, 900, script.Tick);
        return script;
    }

    /// <summary>The steps of a script file; <see cref="FormatException"/> with one line when it is no list of steps.</summary>
    public static List<JsonObject> ReadSteps(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"input script {path}: {e.Message}");
        }
        var steps = JsonInput.ParseAs<JsonArray>(text, $"input script {path}", out var problem) ?? throw new FormatException(problem);
        if (steps.Any(s => s is not JsonObject))
            throw new FormatException($"input script {path}: every step must be an object, not {JsonInput.Describe(steps.First(s => s is not JsonObject))}");
        return steps.Cast<JsonObject>().ToList();
    }

    /// <summary>The element at a path: the topmost visible element named like the first part, then its children by name.</summary>
    public static UIElement? Find(string path)
    {
        var parts = path.Split('/', 2);
        UIElement? found = null;
        Walk(UIStage.Root, e =>
        {
            if (e.Name != parts[0] || !e.VisibleInTree) return;
            var target = parts.Length == 1 ? e : (e as UIPanel)?.GetChild(parts[1]);
            if (target is { VisibleInTree: true }) found = target;
        });
        return found;
    }

    private static void Walk(UIElement e, Action<UIElement> visit)
    {
        visit(e);
        if (e is UIPanel p)
            foreach (var c in p.Children.ToArray()) Walk(c, visit);
    }

    private void Tick()
    {
        while (_index < _steps.Count)
        {
            var now = Time.RealtimeSinceStartup;
            if (_stepStart < 0) _stepStart = now;
            var step = _steps[_index];
            var timeout = JsonInput.TryGetDouble(step["timeout"], out var t) ? t : 30;
            if (!Run(step, now - _stepStart))
            {
                if (now - _stepStart > timeout)
                {
                    Console.WriteLine($"[input] step {_index + 1} timed out after {timeout} s: {step.ToJsonString()}: {WhyWaiting(step)}");
                    _index = _steps.Count;
                    Application.Quit(TimeoutExitCode);
                }
                return; // try again next frame
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[input] step {0} done at {1:0.0} s: {2}", _index + 1, now, step.ToJsonString()));
            _index++;
            _stepStart = -1;
            if (step.ContainsKey("screenshot") || step.ContainsKey("click")) return; // one frame for it to show
        }
    }

    /// <summary>Runs a step; false while it is still waiting.</summary>
    private bool Run(JsonObject step, double elapsed)
    {
        if (JsonInput.TryGetDouble(step["wait"], out var seconds)) return elapsed >= seconds;
        if (step["waitFor"] is JsonValue wf && wf.TryGetValue<string>(out var waitPath)) return Ready(waitPath, step);
        if (step["click"] is JsonValue c && c.TryGetValue<string>(out var clickPath))
        {
            if (!Ready(clickPath, step)) return false;
            var r = Find(clickPath)!.GlobalRect;
            var (sx, sy) = (r.X + r.Width / 2, r.Y + r.Height / 2);
            if (Find(clickPath) is UIButton target && UIStage.ButtonAt(sx, sy) != target) return false; // covered or disabled for now
            UIStage.Click(sx, sy);
            return true;
        }
        if (step["locate"] is JsonValue l && l.TryGetValue<string>(out var locatePath))
        {
            // Where an element is on the screen, in window pixels, for whoever reads the run's output.
            if (!Ready(locatePath, step)) return false;
            var r = Find(locatePath)!.GlobalRect;
            var k = UIStage.ContentScaleFactor;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[input] locate {0} {1:0} {2:0} {3:0} {4:0}", locatePath, r.X * k, r.Y * k, r.Width * k, r.Height * k));
            return true;
        }
        if (step["resize"] is JsonArray { Count: 2 } size && JsonInput.TryGetInt32(size[0], out var width) && JsonInput.TryGetInt32(size[1], out var height))
        {
            _host.ResizeWindow(width, height);
            return true;
        }
        if (step["screenshot"] is JsonValue s && s.TryGetValue<string>(out var file))
        {
            _host.RequestScreenshot(Path.IsPathRooted(file) ? file : Path.Combine(_baseDir, file));
            return true;
        }
        if (JsonInput.TryGetInt32(step["quit"], out var code))
        {
            Application.Quit(code);
            return true;
        }
        Console.WriteLine("[input] unknown step skipped: " + step.ToJsonString());
        return true;
    }

    /// <summary>What a waiting step still waits for: the part of its path that is not there and what is there instead,
    /// the text shown where another is awaited, or what covers the button to click.</summary>
    public static string WhyWaiting(JsonObject step)
    {
        var path = new[] { "waitFor", "click", "locate" }.Select(k => step[k] is JsonValue v && v.TryGetValue<string>(out var p) ? p : null)
            .FirstOrDefault(p => p != null);
        if (path == null) return "the time ran out";
        var parts = path.Split('/');
        var roots = new List<UIElement>();
        Walk(UIStage.Root, e =>
        {
            if (e.Name == parts[0] && e.VisibleInTree) roots.Add(e);
        });
        if (roots.Count == 0)
        {
            var shown = UIStage.Root.Children.Where(c => c.VisibleInTree && c.Name.Length > 0).Select(c => c.Name).Distinct();
            return $"no visible element is named \"{parts[0]}\" (shown: {Listed(shown)})";
        }
        UIElement at = roots[^1];
        for (var i = 1; i < parts.Length; i++)
        {
            var next = (at as UIPanel)?.GetChild(parts[i]);
            var where = string.Join('/', parts.Take(i));
            if (next == null)
            {
                var children = (at as UIPanel)?.Children.Select(c => c.Name).Where(n => n.Length > 0) ?? Array.Empty<string>();
                return $"\"{where}\" has no child \"{parts[i]}\" (its children: {Listed(children)})";
            }
            at = next;
        }
        if (!at.VisibleInTree) return $"\"{path}\" is hidden";
        if (step["text"] is JsonValue tv && tv.TryGetValue<string>(out var text))
            return $"\"{path}\" shows \"{Shown(at)}\", which does not contain \"{text}\"";
        if (at is UIButton button)
        {
            var r = button.GlobalRect;
            var hit = UIStage.HitTest(r.X + r.Width / 2, r.Y + r.Height / 2);
            if (!button.Enabled) return $"the button \"{path}\" is disabled";
            return $"the button \"{path}\" is covered by \"{hit?.Name}\" at its centre";
        }
        return "the time ran out";
    }

    private static string Listed(IEnumerable<string> names)
    {
        var list = names.ToList();
        return list.Count == 0 ? "nothing" : string.Join(", ", list);
    }

    private static string Shown(UIElement e) => e switch { UIText t => t.Text, UIButton b => b.Title, _ => "" };

    private static bool Ready(string path, JsonObject step)
    {
        var e = Find(path);
        if (e == null) return false;
        if (step["text"] is JsonValue tv && tv.TryGetValue<string>(out var text))
        {
            return Shown(e).Contains(text, StringComparison.Ordinal);
        }
        return true;
    }
}
