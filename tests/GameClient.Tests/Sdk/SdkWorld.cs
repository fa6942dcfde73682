using Engine.Phone.Publisher;
using Engine.Phone.StandIns;
using TestSupport;

namespace GameClient.Tests.Sdk;

/// <summary>A test world with the player activity and the desktop publisher SDK on it.</summary>
public class SdkWorld : TestWorld
{
    public SdkWorld(PublisherScenario? scenario = null, bool withActivity = true) : base("sdk-tests-")
    {
        if (!withActivity) return;
        PlayerActivity.Install();
        Publisher = DesktopPublisherSdk.Install(scenario);
        Publisher.Journal.Enabled = true;
    }

    public DesktopPublisherSdk? Publisher { get; }

    /// <summary>The engine2Android requests the publisher received, as (method, payload).</summary>
    public List<(string Method, string Payload)> Requests =>
        Publisher!.Journal.Where(c => c.Bridge == "engine2Android").Select(c => (c.Method, c.Payload)).ToList();
}
