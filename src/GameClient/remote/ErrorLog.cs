using System.Globalization;
using Engine.Hosting;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// Reports each distinct error text once to the error-log service, buffering errors while the service address is
/// still unknown.
/// </summary>
public static class ErrorLog
{
    static ErrorLog() => ProcessState.Register(Forget);

    private static int _idx;
    private static readonly List<LogInfo> LogList = new();
    private static readonly Dictionary<string, bool> LogMarkDict = new(StringComparer.Ordinal);
    private static readonly int MaxSave = 50;
    private static bool _sending;

    /// <summary>Records one error: <paramref name="rawStr"/> is the bare message, <paramref name="str"/> the log entry.</summary>
    public static void RecordLog(string rawStr, string str)
    {
        // Sending a report can itself log an error (encryption without keys); reporting that would feed on itself.
        if (_sending) return;
        if (!LogMarkDict.TryAdd(rawStr, true)) return;

        if (string.IsNullOrEmpty(GetServerApiUrl(HttpApiType.Log)))
        {
            if (LogList.Count > MaxSave) return;
            LogList.Add(new LogInfo { str = str, time = Time.Now.ToString("G", CultureInfo.CurrentCulture) });
            return;
        }

        var count = LogList.Count;
        for (var i = 0; i < count; i++) SendLog(LogList[i].str);
        LogList.Clear();
        SendLog(str);
    }

    /// <summary>Sends one report, fire and forget.</summary>
    public static void SendLog(string log)
    {
        var settings = GameSettingManager.GetInstance();
        var cleaned = log.Replace("\t", " ", StringComparison.Ordinal)
            .Replace("\r", "=>", StringComparison.Ordinal)
            .Replace("\n", "=>", StringComparison.Ordinal);
        var request = new ErrorLogRequest(GameManager.GetInstance().GetAPPVersion(), settings.ResVersion, cleaned, "", settings.GetSpid(), settings.GetPlatform(), 0, 0);
        _sending = true;
        try
        {
            HttpApiReqManager.GetInstance().StartApiRequest<ErrorLogResponse>(request, null, null);
        }
        finally
        {
            _sending = false;
        }
    }

    /// <summary>The next buffered error, in order, or null after the last.</summary>
    public static LogInfo? GetOneLog() => _idx < LogList.Count ? LogList[_idx++] : null;

    /// <summary>Drops the buffered errors and rewinds <see cref="GetOneLog"/>.</summary>
    public static void Clear()
    {
        _idx = 0;
        LogList.Clear();
    }

    /// <summary>
    /// The address of the service of <paramref name="type"/> from the game settings; "" while unknown.
    /// </summary>
    public static string GetServerApiUrl(HttpApiType type) =>
        type == HttpApiType.Log ? GameSettingManager.GetInstance().ClientErrorLogUrl ?? "" : "";

    private static void Forget()
    {
        _idx = 0;
        LogList.Clear();
        LogMarkDict.Clear();
        _sending = false;
    }
}
