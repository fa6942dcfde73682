using Engine.Logging;

namespace GameCommon;

/// <summary>An error buffered while the error-log address is unknown.</summary>
public class LogInfo
{
    public string str = "";
    public string time = "";
    public LogType logType;
}
