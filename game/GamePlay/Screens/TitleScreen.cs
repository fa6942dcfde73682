/*
 * Runs the title view and the login that unlocks the lobby. Enter binds the controls and, if Flow
 * already holds an account, goes straight to the logged-in state. Otherwise the login button
 * starts an asynchronous request whose callback either restores the button with a hint or stores
 * the account in Flow and calls ShowAccount.
 */
using Engine.Platform;
using Engine.UI;
using GameCommon;
using GameCore.Services;
using GameCore.UI;

namespace GamePlay.Screens;

/// <summary>The title: logs in through the platform SDK, shows the account, then leads to the lobby.</summary>
public sealed class TitleScreen : Screen
{
    /// <summary>
    /// These controls start as detached placeholders, so the fields are never null; Enter replaces
    /// them with the ones from the view.
    /// </summary>
    private UIText _account = new();
    private UIText _hint = new();
    private UIButton _login = new();
    private UIButton _start = new();
    private UIShape _dot = new();
    /// <summary>
    /// True from the click until the login callback runs, so a second click cannot start a parallel
    /// request.
    /// </summary>
    private bool _busy;

    public TitleScreen(GameFlow flow) : base(flow)
    {
    }

    public override void Enter()
    {
        View = GameUI.Show("Game", "Title");
        if (View == null) return;
        GameUI.BindImage(View, "bg", "Assets/Art/title_bg.png");
        GameUI.Require<UIText>(View, "title").Text = Flow.Config.Title;
        // The same version line as the loading view's, from the configuration's texts.
        GameUI.Require<UIText>(View, "version").Text =
            string.Format(System.Globalization.CultureInfo.InvariantCulture, GameConfig.GetLangText("AppVersion_") ?? "版本 {0}", Application.Version);
        _account = GameUI.Require<UIText>(View, "accountPanel/accountText");
        _dot = GameUI.Require<UIShape>(View, "accountPanel/dot");
        _hint = GameUI.Require<UIText>(View, "hint");
        _login = GameUI.Require<UIButton>(View, "btnLogin");
        _start = GameUI.Require<UIButton>(View, "btnStart");
        _login.SetClick(Login);
        _start.SetClick(() => Flow.Screens.Reset(GameFlow.Lobby));
        if (Flow.Account != null) ShowAccount(Flow.Account);
    }

    private void Login()
    {
        if (_busy) return;
        _busy = true;
        _login.Enabled = false;
        _hint.Text = "正在登录……";
        GameServices.Telemetry.Event(CLogEventDefine.eClickLogin, "");
        GameServices.Account.Login((account, reason) =>
        {
            // Cleared before the view check, so the flag is released even when the callback
            // arrives after the screen was left. In that case nothing below runs and Flow.Account
            // stays unchanged.
            _busy = false;
            if (View == null) return; // the screen was left meanwhile
            _login.Enabled = true;
            // Must come before the general null check, since a cancel also arrives with a null
            // account and would otherwise be shown and logged as a failure.
            if (account == null && reason == IAccountService.LoginCanceled)
            {
                // The player changed their mind: nothing failed, the button is ready again.
                _hint.Text = "已取消登录，点击登录重新开始";
                GameLogger.Log("[Title] login canceled");
                return;
            }
            if (account == null)
            {
                _hint.Text = string.IsNullOrEmpty(reason) ? "登录失败，请重试" : "登录失败：" + reason;
                GameLogger.Warning("[Title] login failed: " + reason);
                return;
            }
            // Stored in Flow rather than in this screen, so other screens can read it and a later
            // Enter skips the login.
            Flow.Account = account;
            GameLogger.Log($"[Title] logged in as {account.Uid} ({account.NickName})");
            GameServices.Telemetry.Event(CLogEventDefine.eLoginSDKAccount, account.Uid);
            GameServices.Telemetry.Step(SdkReportStep.LoginFinish);
            GameServices.Account.ReportRoleLogin(account);
            ShowAccount(account);
        });
    }

    /// <summary>
    /// Shared by a fresh login and by Enter with a known account; it swaps the login button for the
    /// start button.
    /// </summary>
    private void ShowAccount(AccountInfo account)
    {
        _account.Text = $"{account.NickName}（{account.Uid}）";
        _dot.FillColor = Palette.Ally;
        _login.Visible = false;
        _start.Visible = true;
        _hint.Text = "登录成功，点击进入大厅";
    }
}
