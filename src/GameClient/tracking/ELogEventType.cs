namespace GameCommon;

/// <summary>Kind of an event as the service files it; this client sends every event as <see cref="eDebug"/>.</summary>
public enum ELogEventType
{
    eFormal = 1,
    eTest = 2,
    eDebug = 3,
}
