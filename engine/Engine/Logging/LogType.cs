namespace Engine.Logging;

/// <summary>The engine's log types; the numbers are part of the log-file and hook contracts.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
