namespace com.tech.sdk;

/// <summary>How many kinds of SDK log lines are written.</summary>
public enum LogLevel
{
    /// <summary>No line is written.</summary>
    None = 0,
    /// <summary>Debug lines only.</summary>
    Debug = 1,
    /// <summary>Debug and information lines; the starting level.</summary>
    Info = 2,
    /// <summary>Debug, information and warning lines.</summary>
    Warning = 3,
    /// <summary>Every kind of line; what <see cref="SDKLogger.Enable"/> with true sets.</summary>
    Error = 4,
}
