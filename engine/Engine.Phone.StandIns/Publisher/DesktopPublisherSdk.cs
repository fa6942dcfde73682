using System.Globalization;
using Engine.Diagnostics;
using Engine.Logging;
using Engine.Messaging;
using Engine.Phone.StandIns;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Phone.Publisher;

/// <summary>
/// The publisher's phone-side SDK on the desktop. It lives on the current activity as the five bridge methods and
/// answers requests the way the phone would: later, on the main thread, by an engine message to the object that
/// registered with "setEngineObjectName", naming a CallbackOn... entry point with a JSON text. How each method
/// answers comes from the <see cref="Scenario"/>; the calls received can be kept in <see cref="Journal"/>.
/// </summary>
public sealed class DesktopPublisherSdk
{
    public const string FrameSystemName = "DesktopPublisherSdk";

    // Late in the frame, after the game's own systems; messages posted here are delivered at the next frame's start.
    private const int FrameSystemOrder = 900;

    private readonly List<Pending> _pending = new();
    private readonly object _lock = new();

    private DesktopPublisherSdk(PublisherScenario scenario) => Scenario = scenario;

    public PublisherScenario Scenario { get; set; }

    /// <summary>The window's login and payment dialogs; when null the scenario decides alone.</summary>
    public IPublisherDialogs? Dialogs { get; set; }

    /// <summary>The object that receives the answers, as the game registered it.</summary>
    public string? ObjectName { get; private set; }

    /// <summary>The calls received, in order; off until a test switches it on.</summary>
    public CallJournal<PublisherCall> Journal { get; } = new();

    /// <summary>Answers scheduled but not yet posted.</summary>
    public int PendingCount
    {
        get { lock (_lock) return _pending.Count; }
    }

    /// <summary>
    /// Adds the SDK's bridge methods to the activity (the player activity when none is given, installed if need be) and starts answering in
    /// the frame loop. Call it after the host has started the world.
    /// </summary>
    public static DesktopPublisherSdk Install(PublisherScenario? scenario = null, JavaObjectTable? activity = null)
    {
        var sdk = new DesktopPublisherSdk(scenario ?? new PublisherScenario());
        var target = activity ?? PlayerActivity.EnsureInstalled();
        target.Methods["setEngineObjectName"] = args => { sdk.SetObjectName(Arg(args, 0)); return null; };
        target.Methods["engine2Android"] = args => { sdk.Request(Arg(args, 0), Arg(args, 1)); return null; };
        target.Methods["getStringValue"] = args => sdk.QueryValue("getStringValue", Arg(args, 0), Arg(args, 1));
        target.Methods["getBooleanValue"] = args => sdk.QueryBool(Arg(args, 0), Arg(args, 1));
        target.Methods["getIntValue"] = args => sdk.QueryInt(Arg(args, 0), Arg(args, 1));
        World.AddFrameSystem(FrameSystemName, FrameSystemOrder, sdk.Tick);
        return sdk;
    }

    /// <summary>The calls received for one SDK method, in order.</summary>
    public IEnumerable<PublisherCall> CallsOf(string method) => Journal.Where(c => c.Method == method);

    private void SetObjectName(string name)
    {
        Journal.Add(new PublisherCall("setEngineObjectName", "setEngineObjectName", name));
        ObjectName = name;
    }

    private void Request(string method, string payload)
    {
        Journal.Add(new PublisherCall("engine2Android", method, payload));
        if (!PublisherAnswers.Table.TryGetValue(method, out var answer)) return;

        var dialogs = Dialogs;
        if (dialogs != null && method is "login" or "pay")
        {
            // The player decides in the publisher's dialog; the answer follows the click.
            Action<PublisherBehaviour> done = b => Answer(method, payload, answer, b, 0);
            if (method == "login") dialogs.ShowLogin(Scenario.Account, done);
            else dialogs.ShowPayment(payload, done);
            return;
        }
        Answer(method, payload, answer, Scenario.For(method), Scenario.DelaySeconds);
    }

    private void Answer(string method, string payload, PublisherAnswers.Answer answer, PublisherBehaviour behaviour, double delay)
    {
        switch (behaviour.Outcome)
        {
            case PublisherOutcome.Success:
                Schedule(answer.Success!, behaviour.Data ?? answer.SuccessText(Scenario, payload), delay);
                break;
            case PublisherOutcome.Failure when answer.Failure != null:
                Schedule(answer.Failure, PublisherAnswers.Error(behaviour.ErrorCode, behaviour.ErrorText), delay);
                break;
            case PublisherOutcome.Cancel when answer.Cancel != null:
                Schedule(answer.Cancel, null, delay);
                break;
            case PublisherOutcome.NoAnswer:
                break;
            default:
                // The phone SDK has no such answer for this method (a logout cannot fail); it stays silent.
                Log.Warning($"desktop publisher SDK: \"{method}\" has no {behaviour.Outcome} answer; none is sent");
                break;
        }
    }

    private object? QueryValue(string bridge, string method, string payload)
    {
        Journal.Add(new PublisherCall(bridge, method, payload));
        var b = Scenario.For(method);
        return b.Outcome == PublisherOutcome.Success ? b.Data ?? PublisherAnswers.DefaultValue(Scenario, method) : null;
    }

    private object QueryBool(string method, string payload)
    {
        var text = QueryValue("getBooleanValue", method, payload) as string;
        return bool.TryParse(text, out var v) && v;
    }

    private object QueryInt(string method, string payload)
    {
        var text = QueryValue("getIntValue", method, payload) as string;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    private void Schedule(string entryPoint, string? text, double delay)
    {
        lock (_lock) _pending.Add(new Pending(Time.UnscaledTime + delay, entryPoint, text));
    }

    private void Tick()
    {
        List<Pending> due;
        lock (_lock)
        {
            if (_pending.Count == 0) return;
            var now = Time.UnscaledTime;
            due = _pending.Where(p => p.Due <= now + 1e-6).ToList();
            if (due.Count == 0) return;
            _pending.RemoveAll(due.Contains);
        }
        foreach (var p in due)
        {
            if (ObjectName == null)
            {
                Log.Warning($"desktop publisher SDK: no object registered for {p.EntryPoint}; answer dropped");
                continue;
            }
            Messages.Post(ObjectName, p.EntryPoint, p.Text);
        }
    }

    private static string Arg(object?[] args, int i) => i < args.Length ? args[i]?.ToString() ?? "" : "";

    private sealed record Pending(double Due, string EntryPoint, string? Text);
}
