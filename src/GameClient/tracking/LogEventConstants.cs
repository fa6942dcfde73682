namespace GameCommon;

/// <summary>Fixed values of every event and request.</summary>
public static class LogEventConstants
{
    /// <summary>The game id sent with every event and request.</summary>
    public const string GAME_ID_S = "16";

    /// <summary>Exclusive upper bound of the random part of an event id.</summary>
    public const int MaxRandomNumber = 100000;

    /// <summary>The region id of every event.</summary>
    public const int REGION_ID = 10001;

    /// <summary>The configuration endpoint's path segment after "client/"; the service is deployed with the same text.</summary>
    public const string CONFIG_SEGMENT = "event_cfg";
}
