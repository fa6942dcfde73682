/*
 * Turns the SDK's loosely typed callback results into the account, outcome and player text that
 * callers of IAccountService expect. HasPublisherSdk is checked afresh on each call and decides
 * between the SDK and the fallback, which is LocalAccountService for login and payment and a log
 * line for game events. No login state is kept here: the caller holds the AccountInfo that Login
 * passes to its callback and hands it back to Pay and the reports, where it becomes the SDK's role
 * data.
 */
using System.Globalization;
using com.tech.sdk;
using GameCommon;

namespace GameCore.Services;

/// <summary>
/// Login, payment and role reports through the game's SDK facade. Without the publisher SDK (the neutral default
/// answers no login) the player gets the local guest account instead.
/// </summary>
public sealed class SdkAccountService : IAccountService
{
    private readonly LocalAccountService _local = new();

    /// <summary>Whether a publisher SDK answers: only then do login and payment go through it.</summary>
    public static bool HasPublisherSdk => GameCommon.SDKManager.IsSDK && GameCommon.SDKManager.sdk is OrbelAndroidSDK;

    /// <inheritdoc/>
    public void Login(Action<AccountInfo?, string> done)
    {
        if (!HasPublisherSdk)
        {
            _local.Login(done);
            return;
        }
        GameCommon.SDKManager.Login(result =>
        {
            var ret = result as SDKRetInfo;
            if (ret == null || ret.code != 0)
            {
                // A null ret also covers a result of another type. Cancelling yields the shared
                // LoginCanceled text, so callers can tell it from a failure by comparing; other
                // codes give the SDK's message, or the bare code when that is null.
                done(null, ret == null ? "没有回复" : ret.code == (int)SDKError.LOGIN_CANCEL ? IAccountService.LoginCanceled : ret.msg ?? ret.code.ToString(CultureInfo.InvariantCulture));
                return;
            }
            var uid = GameCommon.SDKManager.UID() ?? "";
            var sdk = GameCommon.SDKManager.sdk as OrbelAndroidSDK;
            var nick = sdk?.UserInfo?.NickName is { Length: > 0 } n ? n : uid;
            var area = sdk?.LoginAreaId is { Length: > 0 } a ? a : GameCommon.SDKManager.AreaID() ?? "";
            // An empty uid counts as a failed login even though the SDK reported code 0, so an
            // account handed out here has a non-empty Uid.
            done(uid.Length == 0 ? null : new AccountInfo(uid, nick, area), uid.Length == 0 ? "登录数据缺少账号" : "");
        });
    }

    /// <inheritdoc/>
    public void Pay(DemoProduct product, AccountInfo account, Action<PayOutcome, string> done)
    {
        if (!HasPublisherSdk)
        {
            _local.Pay(product, account, done);
            return;
        }
        // The amount is in whole currency units with two decimals: 1250 cents become "12.50". The
        // invariant culture keeps the point as separator on every device.
        var order = new SDKOrderInfo
        {
            amount = (product.PriceCents / 100.0).ToString("0.00", CultureInfo.InvariantCulture),
            orderNo = "demo-" + Engine.Timing.Time.UnixTimeMilliseconds.ToString(CultureInfo.InvariantCulture),
            productId = product.Id,
            productName = product.Name,
            productCount = 1,
            currency = product.Currency,
            roleInfo = RoleOf(account),
        };
        // Records whether the callback ran before SdkPay returned, so that a non-zero return code
        // does not report the same payment a second time.
        var answered = false;
        var code = GameCommon.SDKManager.sdk!.SdkPay(order, result =>
        {
            answered = true;
            var ret = result as SDKRetInfo;
            if (ret?.code == 0) done(PayOutcome.Completed, "");
            else if (ret?.code == (int)SDKError.PAY_CANCELED) done(PayOutcome.Canceled, "");
            else
            {
                // The SDK's code and message are for the log; the player gets a plain word.
                GameLogger.Warning($"[Account] payment failed: code {ret?.code}, {ret?.msg}");
                done(PayOutcome.Failed, "");
            }
        });
        // With code 0 the outcome is left to the callback; only a refusal that has not been
        // answered yet is reported below.
        if (code == 0 || answered) return;
        GameLogger.Warning("[Account] payment refused by the SDK: code " + code.ToString(CultureInfo.InvariantCulture));
        done(PayOutcome.Failed, code == (int)SDKError.NOT_LOGIN ? "请先登录" : "");
    }

    /// <inheritdoc/>
    public void ReportRoleLogin(AccountInfo account)
    {
        var tracking = LogEventManager.Instance;
        tracking.UpdateAccountInfo(account.Uid);
        // An AreaId that is not a whole number gives server_id 0, while server_name keeps its
        // text: "12" is sent as 12, "a1" as 0.
        tracking.UpdateRoleInfo(new LogEventRoleInfo { role_id = account.Uid, role_name = account.NickName, server_id = int.TryParse(account.AreaId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var area) ? area : 0, server_name = "星夜" + account.AreaId + "服" });
        tracking.LogEvent(CLogEventDefine.ROLE_LOGIN, account.Uid);
        if (HasPublisherSdk) GameCommon.SDKManager.sdk!.ReportGameInfo((int)GameInfoEventType.EVENT_TYPE_ROLE_LOGIN, RoleOf(account), "");
    }

    /// <inheritdoc/>
    public void ReportGameInfo(AccountInfo account, string scene)
    {
        if (HasPublisherSdk)
            GameCommon.SDKManager.sdk!.ReportGameEvent(scene, new Dictionary<string, string> { ["roleId"] = account.Uid, ["serverId"] = account.AreaId });
        else GameLogger.Log($"[Account] game event {scene} of {account.Uid}");
    }

    private static SDKRoleInfo RoleOf(AccountInfo account) => new()
    {
        serverId = account.AreaId,
        serverName = "星夜" + account.AreaId + "服",
        roleId = account.Uid,
        roleName = account.NickName,
        roleLevel = "1",
    };
}
