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

#pragma warning disable IDE1006 // field names from the contract
    private static int idx;
    private static readonly List<LogInfo> logList = new();
    private static readonly Dictionary<string, bool> logMarkDict = new(StringComparer.Ordinal);
    private static readonly int maxSave = 50;
#pragma warning restore IDE1006
    private static bool _sending;

    /// <summary>Records one error: <paramref name="rawStr"/> is the bare message, <paramref name="str"/> the log entry.</summary>
    public static void RecordLog(string rawStr, string str)
    {
        // Sending a report can itself log an error (encryption without keys); reporting that would feed on itself.
        if (_sending) return;
        if (!logMarkDict.TryAdd(rawStr, true)) return;

        if (string.IsNullOrEmpty(GetServerApiUrl(HttpApiType.Log)))
        {
            if (logList.Count > maxSave) return;
            logList.Add(new LogInfo { str = str, time = Time.Now.ToString("G", CultureInfo.CurrentCulture) });
            return;
        }

        var count = logList.Count;
        for (var i = 0; i < count; i++) SendLog(logList[i].str);
        logList.Clear();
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

    public static LogInfo? GetOneLog() => idx < logList.Count ? logList[idx++] : null;

    public static void Clear()
    {
        idx = 0;
        logList.Clear();
    }

    public static string GetServerApiUrl(HttpApiType type) =>
        type == HttpApiType.Log ? GameSettingManager.GetInstance().ClientErrorLogUrl ?? "" : "";

    private static void Forget()
    {
        idx = 0;
        logList.Clear();
        logMarkDict.Clear();
        _sending = false;
    }
}
