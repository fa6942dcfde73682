/*
 * Turns patch-flow events into what the loading view shows and sends the player's answers back as
 * user events. Initialize subscribes OnHandleEventMessage to the messages, and its switch sets the
 * texts, resets or advances the download counters, or opens a dialog. A dialog's OK button sends
 * the matching retry or begin-download event, except after a code-load failure, and its cancel
 * button quits the game. The counters span all packages of a download, so ResetProgress has to run
 * before the first DownloadUpdate of a new total. CloseLoadingUI disposes the two kept dialogs and
 * clears the fields, after which text updates are ignored.
 */
using System.Globalization;
using Engine.Events;
using Engine.UI;

namespace GameCommon;

// The loading view's side of the patch flow: step texts, download progress, and the dialogs that ask the player.
public partial class UIManager
{
    /// <summary>
    /// 1024 * 1024 as a double, so dividing a long byte count by it keeps the fraction that the
    /// "F1" format shows.
    /// </summary>
    private const double BytesPerMegabyte = 1048576.0;

    private const string HotUpdateFailedText = "Failed to load the game code. Please check the network and restart the game.";

    /// <summary>
    /// Answers a patch-flow message with the loading view: texts and progress, the dialogs whose buttons send the
    /// player's retries, the quit on a start-up failure.
    /// </summary>
    public void OnHandleEventMessage(IEventMessage message)
    {
        // The cases have to match the listeners added in Initialize: a message type subscribed
        // there without a case here reaches the default branch and throws.
        switch (message)
        {
            case PatchEventDefine.InitializeFailed:
                StartUpOutcome.MarkFailed("the asset packages could not be initialised");
                ShowMessageBox(LangText("ResInitializeFailed_"), UserEventDefine.UserTryInitialize.SendEventMessage, QuitGame);
                break;
            case PatchEventDefine.PatchStepsChange m:
                if (IsLiveText(loadingProgresMsg)) loadingProgresMsg!.Text = m.Tips ?? "";
                break;
            case PatchEventDefine.UpdateLoadingProgress m:
                ResetProgress(m.TotalCount, m.TotalSizeBytes);
                break;
            case PatchEventDefine.FoundUpdateFiles m:
                ResetProgress(m.TotalCount, m.TotalSizeBytes);
                // With the setting off, only the counters change here: no dialog opens and no
                // begin-download event is sent from this method.
                if (GameSettingManager.GetInstance().IsShowSizeTips)
                    ShowUpdateMsgView(UpdatePromptText(m.TotalSizeBytes), UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage, QuitGame);
                break;
            case PatchEventDefine.DownloadUpdate m:
                OnDownloadUpdate(m);
                break;
            case PatchEventDefine.PackageVersionRequestFailed:
                StartUpOutcome.MarkFailed("the package version could not be fetched");
                ShowMessageBox(LangTextOr("PackageVersionFailed_", "Failed to update static version, please check the network status."),
                    UserEventDefine.UserTryRequestPackageVersion.SendEventMessage, QuitGame);
                break;
            case PatchEventDefine.PackageManifestUpdateFailed:
                StartUpOutcome.MarkFailed("the package manifest could not be updated");
                ShowMessageBox(LangTextOr("PackageManifestFailed_", "Failed to update patch manifest, please check the network status."),
                    UserEventDefine.UserTryUpdatePackageManifest.SendEventMessage, QuitGame);
                break;
            case PatchEventDefine.WebFileDownloadFailed m:
                // The error is added in brackets only when it is neither null nor empty, so the
                // recorded reason never ends in "()".
                StartUpOutcome.MarkFailed("a package file could not be downloaded: " + m.FileName + (m.Error is { Length: > 0 } e ? " (" + e + ")" : ""));
                ShowMessageBox(string.Format(CultureInfo.InvariantCulture, LangTextOr("DownloadFailed_", "Failed to download file : {0}"), m.FileName),
                    UserEventDefine.UserTryDownloadWebFiles.SendEventMessage, QuitGame);
                break;
            case PatchEventDefine.HotUpdateCodeFailed:
                // Without its code the game cannot go on: both buttons quit.
                ShowMessageBox(LangTextOr("HotUpdateFailed_", HotUpdateFailedText), QuitGame, QuitGame);
                break;
            case PatchEventDefine.CloseLoadingUIEventMessage:
                CloseLoadingUI();
                break;
            default:
                throw new NotImplementedException($"{message.GetType()}");
        }
    }

    /// <summary>The size part of the update prompt: whole kilobytes below one megabyte, else whole megabytes.</summary>
    public static string FormatDownloadSize(long totalSizeBytes)
    {
        // The configured format applies to the number alone; the unit is appended after it. With
        // the plain "{0}", 1536 bytes give "1.5KB", because kilobytes are divided as a float and
        // any rounding is left to the format. From 1048576 bytes on, the shift drops the
        // remainder, so 1572864 bytes give "1MB".
        var format = GameConfig.GetStringValue("UpdateTipsSizeStr", "");
        if (format.Length == 0) format = "{0}"; // no format configured: the plain number
        return totalSizeBytes < 1048576
            ? string.Format(CultureInfo.InvariantCulture, format, totalSizeBytes / 1024f) + "KB"
            : string.Format(CultureInfo.InvariantCulture, format, (float)(totalSizeBytes >> 20)) + "MB";
    }

    /// <summary>
    /// Shows the error dialog with <paramref name="text"/>; OK calls <paramref name="okAction"/>, cancel <paramref
    /// name="cancleAction"/>, and either closes it.
    /// </summary>
    public void ShowMessageBox(string text, Action? okAction, Action? cancleAction)
    {
        // The dialog is built on first use and then reused, so its title and button captions keep
        // the language that was current when it was built. It is built again once CloseLoadingUI
        // has cleared the field or the view was disposed elsewhere.
        if (errorMsgView == null || errorMsgView.IsDisposed)
        {
            errorMsgView = UIPackages.CreateObject(LoadingPackageName, "ErrorTips");
            // Without the view there are no buttons, so neither action can be called for this
            // message.
            if (errorMsgView == null) return;
            errorMsgViewText = errorMsgView.GetChild<UIText>("n8");
            errorMsgViewBtnCancel = errorMsgView.GetChild<UIButton>("n10");
            errorMsgViewBtnOk = errorMsgView.GetChild<UIButton>("n11");
            SetText(errorMsgView.GetChild<UIText>("n22"), LangText("UpdateTipsTitle_"));
            if (errorMsgViewBtnOk != null) errorMsgViewBtnOk.Title = LangText("Retry_");
            if (errorMsgViewBtnCancel != null) errorMsgViewBtnCancel.Title = LangText("Cancel_");
            UIStage.Root.AddChild(errorMsgView);
            FillScreen(errorMsgView);
        }
        errorMsgView.Visible = true;
        UIStage.Root.AddChild(errorMsgView);
        // An empty text, such as LangText returns for a missing key, leaves the dialog's previous
        // text in place.
        if (!string.IsNullOrEmpty(text)) SetText(errorMsgViewText, text);
        // The clicks are set on each call, outside the creation block, because the reused dialog
        // serves messages with different retry events. A null action makes the button do nothing.
        errorMsgViewBtnCancel?.SetClick(() => cancleAction?.Invoke());
        errorMsgViewBtnOk?.SetClick(() => okAction?.Invoke());
    }

    /// <summary>
    /// Shows the update dialog with <paramref name="text"/>; OK calls <paramref name="okAction"/>, cancel <paramref
    /// name="cancleAction"/>, and either closes it.
    /// </summary>
    public void ShowUpdateMsgView(string text, Action? okAction, Action? cancleAction)
    {
        if (updateMsgView == null || updateMsgView.IsDisposed)
        {
            updateMsgView = UIPackages.CreateObject(LoadingPackageName, "UpDateTips");
            if (updateMsgView == null) return;
            updateMsgText = updateMsgView.GetChild<UIText>("n8");
            updateBtnCancel = updateMsgView.GetChild<UIButton>("n10");
            updateBtnOk = updateMsgView.GetChild<UIButton>("n11");
            if (updateBtnCancel != null) updateBtnCancel.Title = LangText("UpdateTips_BtnCancel_");
            if (updateBtnOk != null) updateBtnOk.Title = LangText("UpdateTips_BtnOk_");
            SetText(updateMsgView.GetChild<UIText>("n19"), LangText("UpdateTips_title_"));
            UIStage.Root.AddChild(updateMsgView);
            FillScreen(updateMsgView);
        }
        updateBtnCancel?.SetClick(() => cancleAction?.Invoke());
        updateBtnOk?.SetClick(() => okAction?.Invoke());
        updateMsgView.Visible = true;
        UIStage.Root.AddChild(updateMsgView);
        if (!string.IsNullOrEmpty(text))
        {
            // The text is tried as a configuration key first and shown literally when that key has
            // no value, so callers may pass either a key or a finished sentence.
            var value = GameConfig.GetStringValue(text, "");
            if (value.Length > 0)
            {
                GameLogger.Log("ShowUpdateMsgView errorStr " + value);
                SetText(updateMsgText, value);
            }
            else
            {
                GameLogger.Log("ShowUpdateMsgView no errorStr " + text);
                SetText(updateMsgText, text);
            }
        }
        GameLogger.Log("ShowUpdateMsgView done");
    }

    /// <summary>Shows the dialog that offers to clear the download cache.</summary>
    public void ShowCleanCacheView()
    {
        // Built from the same "UpDateTips" component as the update dialog, hence the same child
        // names, but created anew on each call and held only in a local. CloseLoadingUI therefore
        // does not dispose it; the cancel button does.
        var view = UIPackages.CreateObject(LoadingPackageName, "UpDateTips");
        if (view == null) return;
        view.SortingOrder = 10;
        var cancel = view.GetChild<UIButton>("n10");
        var ok = view.GetChild<UIButton>("n11");
        if (cancel != null) cancel.Title = LangText("CleanCache_BtnCancel_");
        if (ok != null) ok.Title = LangText("CleanCache_BtnOk_");
        SetText(view.GetChild<UIText>("n19"), LangText("CleanCache_title_"));
        UIStage.Root.AddChild(view);
        FillScreen(view);
        view.Visible = true;
        UIStage.Root.BringToFront(view);
        SetText(view.GetChild<UIText>("n8"), LangText("CleanCache_text_"));
        cancel?.AddClick(view.Dispose);
        ok?.AddClick(CleanCache);
        GameLogger.Log("showCleanCacheView done");
    }

    /// <summary>The cache-clearing dialog's OK action; clearing is not defined, so it does nothing.</summary>
    public void CleanCache()
    {
    }

    private void OnDownloadUpdate(PatchEventDefine.DownloadUpdate e)
    {
        // The event counts within the current package, while the fields hold the packages already
        // finished. With TotalCount 10 and a first package of 4 files, its last event gives (0 +
        // 4) / 10 = 0.4, and the next package's first file gives (4 + 1) / 10 = 0.5. Both values
        // must be computed before the fields advance below, or the finished package would count
        // twice: (4 + 4) / 10 = 0.8. A total of 0 reads as complete, which avoids a division by
        // zero.
        var fraction = TotalCount == 0 ? 1.0 : (double)(CurrentDownloadCount + e.CurrentDownloadCount) / TotalCount;
        var shownBytes = CurrentDownloadSizeBytes + e.CurrentDownloadSizeBytes;
        if (e.CurrentDownloadCount >= e.TotalDownloadCount)
        {
            // A finished package: its files and bytes count as done from now on.
            CurrentDownloadCount += e.CurrentDownloadCount;
            CurrentDownloadSizeBytes += e.CurrentDownloadSizeBytes;
        }
        SetLoadingProgress(fraction);
        // The bar has already moved by now; an event for a package without files leaves only the
        // text as it was.
        if (e.TotalDownloadCount == 0) return;
        if (!IsLiveText(loadingProgresMsg)) return;
        // The package's own size picks the form, but the figures shown cover all packages: 1572864
        // of 10485760 bytes read "1.5MB/10.0MB". Without a size, a fraction of 0.4 reads "40.0%".
        loadingProgresMsg!.Text = e.TotalDownloadSizeBytes != 0
            ? (shownBytes / BytesPerMegabyte).ToString("F1", CultureInfo.InvariantCulture) + "MB/"
              + (TotalSizeBytes / BytesPerMegabyte).ToString("F1", CultureInfo.InvariantCulture) + "MB"
            : (fraction * 100).ToString("F1", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// Sets the new totals and zeroes the finished amounts together, so files of an earlier
    /// download do not count towards the new total.
    /// </summary>
    private void ResetProgress(long totalCount, long totalSizeBytes)
    {
        TotalCount = totalCount;
        CurrentDownloadCount = 0;
        TotalSizeBytes = totalSizeBytes;
        CurrentDownloadSizeBytes = 0;
    }

    private static string UpdatePromptText(long totalSizeBytes)
    {
        var size = FormatDownloadSize(totalSizeBytes);
        var format = LangText("UpdateTipsText_");
        // A missing prompt format falls back to the bare size, such as "5MB", so the dialog still
        // has a text to show.
        return format.Length == 0 ? size : string.Format(CultureInfo.InvariantCulture, format, size);
    }

    /// <summary>
    /// The key is the prefix joined with the current language; a missing key gives an empty string
    /// rather than null, and callers have to cope with that.
    /// </summary>
    private static string LangText(string prefix) => GameConfig.GetStringValue(prefix + LangManager.GetInstance().GetCurLang(), "");

    // The player reads the configuration's text in the run's language; a configuration that lacks the key gets the
    // loading view's fixed English text, word for word.
    private static string LangTextOr(string prefix, string fallback) => GameConfig.GetLangText(prefix) ?? fallback;

    private static void QuitGame() => GameManager.GetInstance().QuitGame();

    /// <summary>
    /// Does nothing for a child the view lacks or one already disposed, so callers can pass
    /// GetChild results unchecked.
    /// </summary>
    private static void SetText(UIText? field, string text)
    {
        if (field != null && !field.IsDisposed) field.Text = text;
    }

    /// <summary>
    /// False for null as well as for a disposed field, which is why callers may use "!" after it.
    /// </summary>
    private static bool IsLiveText(UIText? t) => t is { IsDisposed: false };
}
