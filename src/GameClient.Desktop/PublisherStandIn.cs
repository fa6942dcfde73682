using Engine.Phone.Publisher;
using GameCommon;

namespace GameClient.Desktop;

/// <summary>
/// With the publisher SDK switched on ("IsSDK"), the desktop has no phone to answer it: the desktop publisher SDK
/// stands in on the player activity. The scenario comes from --sdk-scenario FILE, else from the setting
/// "PublisherScenario" (a JSON object or its text), else every request succeeds.
/// </summary>
public static class PublisherStandIn
{
    public const string ScenarioKey = "PublisherScenario";

    /// <summary>The stand-in of this run, when the configuration asked for one.</summary>
    public static DesktopPublisherSdk? Installed { get; private set; }

    /// <summary>
    /// Installs the stand-in on the player activity when the configuration asks for the SDK; call after the host is
    /// created. False, with the reason on the error output, when the scenario cannot be read.
    /// </summary>
    public static bool TryInstall(string? scenarioFile)
    {
        try
        {
            InstallWhenConfigured(scenarioFile);
            return true;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message); // one line that names the scenario and the bad part
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("publisher SDK scenario: " + e.Message);
            return false;
        }
    }

    public static DesktopPublisherSdk? InstallWhenConfigured(string? scenarioFile)
    {
        // Boot reloads the configuration when it wakes; this early read only decides whether the phone side is needed.
        GameConfig.SetConfigForTests(GameConfig.LoadResourceConfig());
        Installed = null;
        var isSdk = GameConfig.GetStringValue("IsSDK", "0");
        if (string.IsNullOrEmpty(isSdk) || isSdk == "0") return null;
        var scenario = scenarioFile != null
            ? File.ReadAllText(Path.GetFullPath(scenarioFile))
            : GameConfig.GetStringValue(ScenarioKey, null);
        return Installed = DesktopPublisherSdk.Install(PublisherScenario.Parse(scenario));
    }
}
