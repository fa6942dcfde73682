/*
 * Checks the statistics of first bundle loads: what is recorded, the text report and its
 * formatting helpers. Recording goes through one shared manager, which notes the engine time of
 * each bundle's first load and ignores later loads of the same bundle. Bundle names are derived
 * from asset paths, so no packages are started here. Time is moved with single long frames, which
 * makes the times in the report exact.
 */
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Resources;

public sealed class RemoteAssetStatsTests : IDisposable
{
    private readonly ResourceWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static RemoteAssetStatsManager Stats => RemoteAssetStatsManager.GetInstance();

    /// <summary>
    /// Each line gets a line break, the last one included, as in the report.
    /// </summary>
    private static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + Environment.NewLine));

    [Fact]
    public void TheReportListsTheFirstLoadOfEachBundleInTimeOrder()
    {
        var stats = Stats; // created now: the report's run time counts from here
        stats.RecordAssetLoad("Assets/UI/Icons/a.png", null);
        Assert.Equal(0, stats.GetRemoteBundleCount()); // off by default, nothing logged
        Assert.Empty(_w.Lines);
        Assert.Equal(Lines("===== 远程AB包加载统计报告 =====", "游戏运行时间: 0秒", "远程AB包总数: 0", "远程AB包总大小: 0 B", "统计状态: 禁用", "",
            "================================"), stats.GetStatsReport());

        stats.IsEnabled = true;
        _w.Host.RunFrames(1, 61.0);
        stats.RecordAssetLoad("Assets/UI/Icons/a.png", null);
        // Both icons map to assets_ui_icons, so the second call changes neither the trigger asset
        // nor the package name.
        stats.RecordAssetLoad("Assets/UI/Icons/b.png", "Other"); // same folder, same bundle: kept as first loaded
        // Left out are Resources folders in any letter case, scripts, libraries, meta files and
        // the empty path. The ".dll.bytes" file below is still recorded, as its ending is
        // ".bytes".
        foreach (var skipped in new[] { "RESOURCES/x.png", "Assets/Code/Foo.cs", "Assets/Lib/Bar.dll", "Assets/UI/a.png.meta", "" })
            stats.RecordAssetLoad(skipped, null);
        // The clock now stands at 61 + 3600 = 3661 s, reported as 1 hour, 1 minute and 1 second.
        _w.Host.RunFrames(1, 3600.0);
        stats.RecordAssetLoad("Assets/HotUpdateDlls/HotUpdateDll/GamePlay.dll.bytes", "CodePackage");
        stats.RecordAssetLoad("Readme.txt", "ConfigPackage");

        // The third name shows the rule for a path without a folder: the file name without its
        // extension, with its case kept.
        Assert.Equal(new[] { "assets_ui_icons", "assets_hotupdatedlls_hotupdatedll", "Readme" },
            stats.GetAllRemoteBundleInfos().Select(i => i.BundleName));
        Assert.Equal(0, stats.GetRemoteBundleTotalSize());
        Assert.Contains("<color=#00ff00>[RemoteAssetStats] 记录远程AB包: assets_ui_icons (资源: Assets/UI/Icons/a.png)</color>", _w.LinesOf(LogType.Log));
        Assert.Equal(Lines("===== 远程AB包加载统计报告 =====", "游戏运行时间: 1小时1分1秒", "远程AB包总数: 3", "远程AB包总大小: 0 B", "统计状态: 启用", "",
            "详细信息:",
            "001. assets_ui_icons", "     包名: DefaultPackage", "     大小: 0 B", "     首次加载: 游戏启动后 1分1秒", "     触发资源: Assets/UI/Icons/a.png",
            "002. assets_hotupdatedlls_hotupdatedll", "     包名: CodePackage", "     大小: 0 B", "     首次加载: 游戏启动后 1小时1分1秒",
            "     触发资源: Assets/HotUpdateDlls/HotUpdateDll/GamePlay.dll.bytes",
            "003. Readme", "     包名: ConfigPackage", "     大小: 0 B", "     首次加载: 游戏启动后 1小时1分1秒", "     触发资源: Readme.txt",
            "================================"), stats.GetStatsReport());

        stats.ClearStats();
        Assert.Equal(0, stats.GetRemoteBundleCount());
        Assert.Contains("<color=#ffff00>[RemoteAssetStats] 统计数据已清空</color>", _w.LinesOf(LogType.Log));
    }

    /// <summary>
    /// The folder part is lower-cased and joined with underscores. Without a folder just the last
    /// extension is cut, so "a.b.png" gives "a.b".
    /// </summary>
    [Theory]
    [InlineData("Art\\UI\\Icons\\a.png", "art_ui_icons")]
    [InlineData("Art/UI\\Icons/a.png", "art_ui_icons")]
    [InlineData("Art/UI/Icons/a.png", "art_ui_icons")]
    [InlineData("a.b.png", "a.b")]
    [InlineData("Dir\\a.png", "dir")]
    public void EitherSeparatorSplitsFolders(string path, string bundle) =>
        Assert.Equal(bundle, Stats.GetBundleNameFromAssetPath(path));

    /// <summary>
    /// The unit is chosen before rounding: 1048575 bytes is still under 1 MB, so 1023.999 KB is
    /// printed as "1024.00 KB".
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741823L, "1024.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    public void FileSizes(long bytes, string text) => Assert.Equal(text, RemoteAssetStatsManager.FormatFileSize(bytes));

    /// <summary>
    /// Larger units appear once they are reached, and the smaller ones are then kept even at zero,
    /// as 60 s shows.
    /// </summary>
    [Theory]
    [InlineData(59L, "59秒")]
    [InlineData(60L, "1分0秒")]
    [InlineData(3599L, "59分59秒")]
    [InlineData(3661L, "1小时1分1秒")]
    public void Times(long seconds, string text) => Assert.Equal(text, RemoteAssetStatsManager.FormatTime(seconds));
}
