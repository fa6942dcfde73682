using Engine.Logging;
using Engine.Scene;
using Engine.Timing;

namespace GameCommon;

/// <summary>Formats log messages for the process console: time stamp, type prefix, and the stack trace of errors.</summary>
public class ConsoleManager : Component
{
    static ConsoleManager() => Engine.Hosting.ProcessState.Register(static () => Output = null);

    /// <summary>Where the lines go; null is the process's standard output.</summary>
    public static TextWriter? Output { get; set; }

    /// <summary>
    /// Writes one console line for a log message ("[yyyy-MM-dd HH:mm:ss]", the type's prefix, the text), and for
    /// errors, assertions and exceptions the stack trace; has the signature of the engine's log hook.
    /// </summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        var output = Output ?? Console.Out;
        var stamp = Time.Now.ToString("[yyyy-MM-dd HH:mm:ss]", System.Globalization.CultureInfo.InvariantCulture);
        output.WriteLine(stamp + Prefix(type) + logString);
        // Error, Assert and Exception: the bit mask 0x13 over the type numbers.
        var t = (int)type;
        if (t is < 0 or > 4 || ((1 << t) & 0x13) == 0) return;
        output.WriteLine("Stack Trace:");
        foreach (var piece in (stackTrace ?? "").Split('\n'))
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            output.WriteLine(stamp + "  " + piece.Trim());
        }
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[ERROR] ",
        LogType.Assert => "[ASSERT] ",
        LogType.Warning => "[WARNING] ",
        LogType.Log => "[INFO] ",
        LogType.Exception => "[EXCEPTION] ",
        _ => "",
    };
}
