using System.Globalization;
using System.Text;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// Which bundles the running game has pulled in, when, and because of which asset. Off until game code sets
/// <see cref="IsEnabled"/>.
/// </summary>
public class RemoteAssetStatsManager : Singleton<RemoteAssetStatsManager>
{
    private readonly HashSet<string> _remoteLoadedBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RemoteBundleInfo> _remoteBundleInfos = new(StringComparer.Ordinal);
    /// <summary>
    /// Taken when this instance is constructed; the report gives the run time and the first load
    /// times as offsets from it, and ClearStats leaves it alone.
    /// </summary>
    private readonly long _gameStartTime = Time.UnixTimeSeconds;

    /// <summary>Whether loads are recorded; off until game code switches it on.</summary>
    public bool IsEnabled { get; set; }

    /// <summary>
    /// Records the first load from each bundle that looks remote (code, scripts and meta files are not); called by
    /// every asset load.
    /// </summary>
    public void RecordAssetLoad(string? assetPath, string? packageName)
    {
        // While disabled nothing is remembered, so a bundle loaded then is recorded only if it is
        // loaded again after enabling.
        if (!IsEnabled || string.IsNullOrEmpty(assetPath)) return;
        try
        {
            var bundleName = GetBundleNameFromAssetPath(assetPath);
            if (string.IsNullOrEmpty(bundleName)) return;
            if (!IsLikelyRemoteAsset(assetPath)) return;
            // Add returns false for a name already present, which keeps the time and asset of the
            // first load. It runs after the remote check so that a rejected path does not use up
            // the name.
            if (!_remoteLoadedBundles.Add(bundleName)) return;
            _remoteBundleInfos[bundleName] = new RemoteBundleInfo
            {
                BundleName = bundleName,
                PackageName = packageName ?? "DefaultPackage",
                FirstLoadTime = Time.UnixTimeSeconds,
                AssetPath = assetPath,
                BundleSize = 0,
            };
            GameLogger.LogWithColor("[RemoteAssetStats] 记录远程AB包: " + bundleName + " (资源: " + assetPath + ")", "#00ff00");
        }
        catch (Exception e)
        {
            // Failures end here as a log line, so keeping statistics does not break the load being
            // recorded.
            GameLogger.Error("[RemoteAssetStats] 记录资源加载失败: " + e.Message + ", " + e.StackTrace);
        }
    }

    /// <summary>
    /// Assets in one folder share one name: "Assets/UI/Hero.png" loses its extension, its directory
    /// is "Assets/UI", and the result is "assets_ui".
    /// </summary>
    internal string? GetBundleNameFromAssetPath(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        try
        {
            // Both separators split folders on every platform, as asset paths may come written either way.
            var path = assetPath.Replace('\\', '/');
            var withoutExtension = Path.ChangeExtension(path, null);
            var directory = Path.GetDirectoryName(withoutExtension);
            // A path without a folder gives its file name with the case kept: "Hero.png" becomes
            // "Hero".
            if (string.IsNullOrEmpty(directory)) return Path.GetFileNameWithoutExtension(path);
            return directory.Replace('\\', '_').Replace('/', '_').ToLowerInvariant();
        }
        catch (Exception e)
        {
            GameLogger.Error("[RemoteAssetStats] 推断Bundle名称失败: " + assetPath + ", " + e.Message + ", " + e.StackTrace);
            return assetPath;
        }
    }

    internal bool IsLikelyRemoteAsset(string? assetPath)
    {
        // Lower-casing first makes the ordinal tests below ignore case. The folder tests match
        // only at the start, so "Assets/Resources/a.png" still counts as remote.
        var lower = (assetPath ?? "").ToLowerInvariant();
        if (lower.Length == 0) return false;
        if (lower.StartsWith("resources/", StringComparison.Ordinal) || lower.StartsWith("engine_builtin_extra", StringComparison.Ordinal)
            || lower.StartsWith("library/", StringComparison.Ordinal) || lower.StartsWith("packages/", StringComparison.Ordinal))
            return false;
        return !(lower.EndsWith(".cs", StringComparison.Ordinal) || lower.EndsWith(".dll", StringComparison.Ordinal)
                 || lower.EndsWith(".meta", StringComparison.Ordinal));
    }

    /// <summary>Bundles recorded.</summary>
    public int GetRemoteBundleCount() => _remoteBundleInfos.Count;

    /// <summary>Total size of the recorded bundles, in bytes.</summary>
    public long GetRemoteBundleTotalSize() => _remoteBundleInfos.Values.Sum(i => i.BundleSize);

    /// <summary>Every record, earliest first; equal times keep the order they were recorded in.</summary>
    public List<RemoteBundleInfo> GetAllRemoteBundleInfos() => _remoteBundleInfos.Values.OrderBy(i => i.FirstLoadTime).ToList();

    /// <summary>
    /// A readable report of the recorded bundles: totals, then each bundle with its package, size, first load and
    /// triggering asset.
    /// </summary>
    public string GetStatsReport()
    {
        var c = CultureInfo.InvariantCulture;
        var now = Time.UnixTimeSeconds;
        var sb = new StringBuilder();
        sb.AppendLine("===== 远程AB包加载统计报告 =====");
        sb.AppendLine("游戏运行时间: " + FormatTime(now - _gameStartTime));
        sb.AppendLine(string.Format(c, "远程AB包总数: {0}", GetRemoteBundleCount()));
        sb.AppendLine("远程AB包总大小: " + FormatFileSize(GetRemoteBundleTotalSize()));
        sb.AppendLine("统计状态: " + (IsEnabled ? "启用" : "禁用"));
        sb.AppendLine();
        var infos = GetAllRemoteBundleInfos();
        if (infos.Count > 0)
        {
            sb.AppendLine("详细信息:");
            for (var i = 0; i < infos.Count; i++)
            {
                var info = infos[i];
                // D3 pads the position to three digits, so the first entry reads "001."; numbers
                // above 999 simply grow wider.
                sb.AppendLine(string.Format(c, "{0:D3}. {1}", i + 1, info.BundleName));
                sb.AppendLine("     包名: " + info.PackageName);
                sb.AppendLine("     大小: " + FormatFileSize(info.BundleSize));
                sb.AppendLine("     首次加载: 游戏启动后 " + FormatTime(info.FirstLoadTime - _gameStartTime));
                sb.AppendLine("     触发资源: " + info.AssetPath);
            }
        }
        sb.AppendLine("================================");
        return sb.ToString();
    }

    /// <summary>Forgets every record.</summary>
    public void ClearStats()
    {
        // Both collections are emptied together; a name left in the set would keep its bundle from
        // being recorded again.
        _remoteLoadedBundles.Clear();
        _remoteBundleInfos.Clear();
        GameLogger.LogWithColor("[RemoteAssetStats] 统计数据已清空", "#ffff00");
    }

    internal static string FormatFileSize(long bytes)
    {
        var c = CultureInfo.InvariantCulture;
        if (bytes < 1024) return string.Format(c, "{0} B", bytes);
        if (bytes < 1048576) return string.Format(c, "{0:F2} KB", bytes / 1024.0);
        // The bound is the last byte count below 1 GB, and rounding makes that one read "1024.00
        // MB". In the KB branch, 1536 bytes read "1.50 KB".
        if (bytes <= 1073741823) return string.Format(c, "{0:F2} MB", bytes / 1048576.0);
        return string.Format(c, "{0:F2} GB", bytes / 1073741824.0);
    }

    internal static string FormatTime(long seconds)
    {
        var c = CultureInfo.InvariantCulture;
        if (seconds < 60) return string.Format(c, "{0}秒", seconds);
        if (seconds < 3600) return string.Format(c, "{0}分{1}秒", seconds / 60, seconds % 60);
        // For 3725 seconds: 3725 / 3600 is 1 hour, the remaining 125 / 60 gives 2 minutes, and
        // 3725 % 60 gives 5 seconds.
        return string.Format(c, "{0}小时{1}分{2}秒", seconds / 3600, seconds % 3600 / 60, seconds % 60);
    }
}
