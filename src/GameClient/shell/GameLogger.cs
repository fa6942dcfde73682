using Engine.Logging;

namespace GameCommon;

/// <summary>The framework's logging facade: it writes through the engine log.</summary>
public static class GameLogger
{
    public static void Log(string info) => Engine.Logging.Log.Info(info);

    public static void Warning(string info) => Engine.Logging.Log.Warning(info);

    public static void Error(string info) => Engine.Logging.Log.Error(info);

    /// <summary>Does nothing in the device build.</summary>
    public static void EditorWarning(string info)
    {
    }

    public static void LogGreen(string info) => Log("<color=#00ff00>" + info + "</color>");

    public static void LogRed(string info) => Error("<color=#ff0000>" + info + "</color>");

    public static void LogWithColor(string info, string color) => Log("<color=" + color + ">" + info + "</color>");
}
