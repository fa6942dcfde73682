namespace com.tech.sdk;

/// <summary>How many kinds of SDK log lines are written.</summary>
public enum LogLevel
{
    None = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
}
