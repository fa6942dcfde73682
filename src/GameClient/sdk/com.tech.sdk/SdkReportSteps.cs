namespace com.tech.sdk;

/// <summary>Descriptions and checkpoint maps of the report steps, by number (shared by both step enumerations).</summary>
internal static class SdkReportSteps
{
    private static readonly Dictionary<int, string> Descriptions = new()
    {
        [1000] = "应用启动",
        [1100] = "CLR更新开始",
        [1200] = "CLR更新完成",
        [1300] = "初始化游戏信息开始",
        [1400] = "初始化游戏信息完成",
        [1500] = "冷启动开始",
        [1600] = "冷启动完成",
        [1700] = "资源热更新开始",
        [1800] = "资源热更新完成",
        [1900] = "热启动开始",
        [2000] = "热启动完成",
        [2100] = "重启游戏开始",
        [2200] = "重启游戏完成",
        [3000] = "登录完成",
        [3100] = "创建角色",
        [3200] = "进入游戏完成",
    };

    /// <summary>The member's description; for a number that is no member, its decimal text.</summary>
    public static string Describe(int step) =>
        Descriptions.TryGetValue(step, out var d) ? d : step.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static Dictionary<string, string> CheckpointMap(int step) => new()
    {
        ["step"] = step.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["desc"] = Describe(step),
        ["logtype"] = "_GAMES_",
    };
}
