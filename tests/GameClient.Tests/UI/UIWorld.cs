/*
 * Prepares the static state the UI tests rely on, in a fixed order: window, resource root,
 * configuration, event hub and, if wanted, UIManager. The manager comes last because Initialize
 * builds the loading view from the shipped resources for the current screen size.
 */
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Events;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.UI;

/// <summary>A test world with the shipped built-in resources, a configuration of the dialog texts and the UI manager.</summary>
internal sealed class UIWorld : TestWorld
{
    public static readonly JsonObject Config = new()
    {
        ["UpdateTipsSizeStr"] = "{0:F2}",
        ["UpdateTipsText_cn"] = "需要下载 {0}，是否更新？",
        ["UpdateTipsTitle_cn"] = "更新提示",
        ["Retry_cn"] = "重试",
        ["Cancel_cn"] = "取消",
        ["ResInitializeFailed_cn"] = "资源初始化失败",
        ["DownloadFailed_cn"] = "下载 {0} 失败",
        ["PackageVersionFailed_cn"] = "获取资源版本失败",
        ["UpdateTips_title_cn"] = "提示",
        ["UpdateTips_BtnOk_cn"] = "确定",
        ["UpdateTips_BtnCancel_cn"] = "取消",
        ["CleanCache_title_cn"] = "清理缓存",
        ["CleanCache_text_cn"] = "确定要清理吗？",
        ["CleanCache_BtnOk_cn"] = "清理",
        ["CleanCache_BtnCancel_cn"] = "不清理",
        ["packages"] = new JsonArray(new JsonObject { ["package_name"] = "DefaultPackage", ["package_type"] = 0 }),
    };

    public UIWorld(int screenWidth = 750, int screenHeight = 1334, bool initializeUI = true) : base("ui-tests-")
    {
        With(new TestWindow(screenWidth, screenHeight));
        BuiltinResources.Root = Repo.BuiltinRoot;
        // Each world gets its own clone, so a test that edits its configuration does not change
        // the shared template.
        GameConfig.SetConfigForTests((JsonObject)Config.DeepClone());
        EventHub.Initialize();
        // Tests pass false to set up the native side before they call Initialize themselves.
        if (initializeUI) UIManager.GetInstance().Initialize(750, 1334);
    }

    /// <summary>Records the user events the dialogs send.</summary>
    public static List<string> RecordUserEvents()
    {
        var sent = new List<string>();
        // Stores the message's type name, such as "UserTryInitialize". Listeners are registered
        // per type, so an event missing from the list below goes unrecorded. Call this after the
        // world is built, since the constructor initialises the hub.
        void On<T>() where T : IEventMessage => EventHub.AddListener<T>(m => sent.Add(m.GetType().Name));
        On<UserEventDefine.UserTryInitialize>();
        On<UserEventDefine.UserBeginDownloadWebFiles>();
        On<UserEventDefine.UserTryRequestPackageVersion>();
        On<UserEventDefine.UserTryUpdatePackageManifest>();
        On<UserEventDefine.UserTryDownloadWebFiles>();
        return sent;
    }
}
