using Engine.Logging;

namespace GameCommon;

/// <summary>An error buffered while the error-log address is unknown.</summary>
public class LogInfo
{
    /// <summary>The log entry as it would be sent.</summary>
    public string str = "";
    /// <summary>When it was logged, in the local general date form.</summary>
    public string time = "";
    /// <summary>The entry's log type.</summary>
    public LogType logType;
}
