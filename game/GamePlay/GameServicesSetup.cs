namespace GamePlay;

/// <summary>Chooses the platform services the game runs on (SDK facade, event tracking, resource manager) when they exist.</summary>
internal static class GameServicesSetup
{
    public static void Install()
    {
    }
}
