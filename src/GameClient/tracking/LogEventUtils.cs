using System.Globalization;
using System.Text;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace GameCommon;

/// <summary>Visitor id, install time and device codes of the event-tracking payload.</summary>
public static class LogEventUtils
{
    /// <summary>Preference key of the stored visitor id.</summary>
    public const string VisitorIdKey = "LogEvent_VisitorId";
    /// <summary>Preference key of the stored install time.</summary>
    public const string InstallTimeKey = "LogEvent_InstallTime";

    /// <summary>
    /// The visitor id kept in the preference store; made and saved on first use, and made again (with a warning) when
    /// the stored one is blank or not a text, so that no event goes out with an empty visitor.
    /// </summary>
    public static string GetOrCreateVisitorId()
    {
        if (Prefs.HasKey(VisitorIdKey))
        {
            var stored = Prefs.GetString(VisitorIdKey);
            if (!string.IsNullOrWhiteSpace(stored)) return stored;
            GameLogger.Warning("LogEvent: the stored visitor id is blank or not a text; a new one is made");
        }
        var id = GenerateUUID();
        Prefs.SetString(VisitorIdKey, id);
        Prefs.Save();
        GameLogger.Log("LogEvent: 新访客ID已生成 - " + id);
        return id;
    }

    /// <summary>A version-4 style id from the current time in milliseconds mixed with random digits.</summary>
    public static string GenerateUUID()
    {
        const string template = "xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx";
        var d = Time.UnixTimeMilliseconds;
        var sb = new StringBuilder(template.Length);
        foreach (var c in template)
        {
            if (c is not ('x' or 'y'))
            {
                sb.Append(c);
                continue;
            }
            var v = (int)((d + Random.Shared.Next(0, 16)) % 16);
            d /= 16;
            sb.Append((c == 'x' ? v : (v & 3) | 8).ToString("x", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Unix seconds of the first run, kept in the preference store.</summary>
    public static int GetInstallTime()
    {
        if (Prefs.HasKey(InstallTimeKey)) return Prefs.GetInt(InstallTimeKey);
        var now = (int)Time.UnixTimeSeconds;
        Prefs.SetInt(InstallTimeKey, now);
        Prefs.Save();
        return now;
    }

    /// <summary>0 through the carrier's data network, 1 through a local network, -1 when not reachable.</summary>
    public static int GetNetworkType() => Network.Reachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => 0,
        NetworkReachability.ReachableViaLocalAreaNetwork => 1,
        _ => -1,
    };

    /// <summary>1 Android, 0 iPhone, 3 Windows player and editor, -1 anything else.</summary>
    public static int GetOSType() => Application.Platform switch
    {
        RuntimePlatform.Android => 1,
        RuntimePlatform.IPhonePlayer => 0,
        RuntimePlatform.WindowsPlayer or RuntimePlatform.Editor => 3,
        _ => -1,
    };
}
