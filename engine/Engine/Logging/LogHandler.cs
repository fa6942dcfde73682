namespace Engine.Logging;

/// <summary>Receives one engine log message with its stack-trace text and type.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);
