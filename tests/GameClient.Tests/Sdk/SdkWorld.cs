using Engine.Hosting;
using Engine.Logging;
using Engine.Phone.Publisher;
using Engine.Phone.StandIns;

namespace GameClient.Tests.Sdk;

/// <summary>A fresh headless world with the player activity and the desktop publisher SDK on it.</summary>
public sealed class SdkWorld
{
    public SdkWorld(PublisherScenario? scenario = null, bool withActivity = true)
    {
        Host = new HeadlessHost();
        Log.MessageReceived += (m, _, t) => Logs.Add((t, m));
        if (!withActivity) return;
        PlayerActivity.Install();
        Publisher = DesktopPublisherSdk.Install(scenario);
        Publisher.Journal.Enabled = true;
    }

    public HeadlessHost Host { get; }

    public DesktopPublisherSdk? Publisher { get; }

    public List<(LogType Type, string Text)> Logs { get; } = new();

    /// <summary>The engine2Android requests the publisher received, as (method, payload).</summary>
    public List<(string Method, string Payload)> Requests =>
        Publisher!.Journal.Where(c => c.Bridge == "engine2Android").Select(c => (c.Method, c.Payload)).ToList();
}
