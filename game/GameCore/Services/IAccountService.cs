namespace GameCore.Services;

/// <summary>Login, payment and the game reports of the platform SDK, as the game uses them.</summary>
public interface IAccountService
{
    /// <summary>
    /// Calls <paramref name="done"/> once: the account, or null and a reason for the player (<see cref="LoginCanceled"/>
    /// when the player cancelled: no failure).
    /// </summary>
    void Login(Action<AccountInfo?, string> done);

    /// <summary>The reason a login ends with when the player cancelled it.</summary>
    const string LoginCanceled = "已取消登录";

    /// <summary>Calls <paramref name="done"/> once with the outcome and a text for the player.</summary>
    void Pay(DemoProduct product, AccountInfo account, Action<PayOutcome, string> done);

    /// <summary>The role's login, reported to event tracking and the platform.</summary>
    void ReportRoleLogin(AccountInfo account);

    /// <summary>A game event of the role (entering the lobby, a battle's end), reported to the platform.</summary>
    void ReportGameInfo(AccountInfo account, string scene);
}
