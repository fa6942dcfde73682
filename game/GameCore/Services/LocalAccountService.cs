using Engine.Timing;
using GameCommon;

namespace GameCore.Services;

/// <summary>
/// A guest account for builds without the platform SDK: the device id is the uid. Payment is refused, because
/// nothing can take money without the SDK.
/// </summary>
public sealed class LocalAccountService : IAccountService
{
    /// <inheritdoc/>
    public void Login(Action<AccountInfo?, string> done)
    {
        var id = DeviceUUIDManager.DeviceUUID;
        var uid = string.IsNullOrEmpty(id) ? "guest" : "guest-" + id[..Math.Min(8, id.Length)];
        GameLogger.Log("[Account] no platform SDK: logging in as " + uid);
        done(new AccountInfo(uid, "游客" + uid[^Math.Min(4, uid.Length)..], "1"), "");
    }

    /// <inheritdoc/>
    public void Pay(DemoProduct product, AccountInfo account, Action<PayOutcome, string> done) =>
        done(PayOutcome.Failed, "当前版本不支持支付");

    /// <inheritdoc/>
    public void ReportRoleLogin(AccountInfo account) => GameLogger.Log($"[Account] role login {account.Uid} at {Time.UnixTimeSeconds}");

    /// <inheritdoc/>
    public void ReportGameInfo(AccountInfo account, string scene) => GameLogger.Log($"[Account] game event {scene} of {account.Uid}");
}
