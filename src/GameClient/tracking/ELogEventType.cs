namespace GameCommon;

/// <summary>Kind of an event as the service files it; this client sends every event as <see cref="eDebug"/>.</summary>
public enum ELogEventType
{
    /// <summary>An event of the live game.</summary>
    eFormal = 1,
    /// <summary>An event of a test build.</summary>
    eTest = 2,
    /// <summary>A debug event; the client sends every event as this type.</summary>
    eDebug = 3,
}
