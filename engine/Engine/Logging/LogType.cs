namespace Engine.Logging;

/// <summary>The engine's log types; the numbers are part of the log-file and hook contracts.</summary>
public enum LogType
{
    /// <summary>An error.</summary>
    Error = 0,
    /// <summary>A failed assertion.</summary>
    Assert = 1,
    /// <summary>A warning.</summary>
    Warning = 2,
    /// <summary>An information message.</summary>
    Log = 3,
    /// <summary>An exception, with its stack trace.</summary>
    Exception = 4,
}
