/*
 * Turns patch events into widget changes and OK clicks back into user events. Awake looks up the
 * widgets and registers one handler for the patch event types, and OnDestroy drops those
 * registrations. OnHandleEventMessage picks the reaction by message type: progress goes straight
 * to the slider and tips, while failures and found updates go through ShowMessageBox with the user
 * event to send as the OK action. Boxes are pooled in a list that only grows, and a box counts as
 * free once it is inactive.
 */
using System.Globalization;
using Engine.Events;
using Engine.Scene;
using Engine.UI.Widgets;

namespace GameCommon;

/// <summary>
/// A self-contained patch screen made of scene-object widgets, with fixed English texts: a slider with a tips text
/// under "UIWindow", and a hidden message-box template ("UIWindow/MessgeBox") cloned for each box shown at once.
/// It reacts to the patch events of any scene that contains it.
/// </summary>
public partial class PatchWindow : Component
{
    private readonly EventGroup _eventGroup = new();
    /// <summary>
    /// Holds the clones only, never the template, so its length is the largest number of boxes that
    /// were needed at the same time.
    /// </summary>
    private readonly List<MessageBox> _msgBoxList = new();
    private SceneObject? _messageBoxObj;
    private SliderWidget? _slider;
    private TextWidget? _tips;

    internal IReadOnlyList<MessageBox> MessageBoxes => _msgBoxList;

    internal SliderWidget? Slider => _slider;

    internal TextWidget? Tips => _tips;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _slider = SceneObject.FindChild("UIWindow/Slider")?.GetComponent<SliderWidget>();
        _tips = SceneObject.FindChild("UIWindow/Slider/txt_tips")?.GetComponent<TextWidget>();
        // The path must match the object's name in the scene as spelled here; without the template
        // no box can be made.
        _messageBoxObj = SceneObject.FindChild("UIWindow/MessgeBox");
        if (_tips != null) _tips.text = "Initializing the game world !";
        _messageBoxObj?.SetActive(false);
        _eventGroup.AddListener<PatchEventDefine.InitializeFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchStepsChange>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.FoundUpdateFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.DownloadUpdate>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PackageVersionRequestFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PackageManifestUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.WebFileDownloadFailed>(OnHandleEventMessage);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _eventGroup.RemoveAllListener();

    /// <summary>
    /// Answers a patch-flow message: a failure shows a message box whose OK sends the matching retry, progress moves
    /// the slider and the tips.
    /// </summary>
    public void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case PatchEventDefine.InitializeFailed:
                ShowMessageBox("Failed to initialize package !", UserEventDefine.UserTryInitialize.SendEventMessage);
                break;
            case PatchEventDefine.PatchStepsChange m:
                if (_tips != null) _tips.text = m.Tips ?? "";
                break;
            case PatchEventDefine.FoundUpdateFiles m:
                // The event that answers this message is sent only by the box's OK, so with the
                // setting off this window sends nothing.
                if (!GameSettingManager.GetInstance().IsShowSizeTips) break;
                // 1048576 is 1024 * 1024 bytes. The floor keeps a small patch from reading as
                // 0.0MB: 20000 bytes is about 0.02 and shows as 0.1, while 5242880 bytes shows as
                // 5.0.
                var sizeMb = Math.Max(0.1f, m.TotalSizeBytes / 1048576f);
                ShowMessageBox(string.Format(CultureInfo.InvariantCulture, "Found update patch files, Total count {0} Total szie {1}MB",
                    m.TotalCount, sizeMb.ToString("F1", CultureInfo.InvariantCulture)), UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage);
                break;
            case PatchEventDefine.DownloadUpdate m:
                // The cast makes the division fractional, so 3 of 4 files gives 0.75 instead of 0;
                // a total of zero gives 0 rather than NaN.
                if (_slider != null) _slider.value = m.TotalDownloadCount == 0 ? 0f : m.CurrentDownloadCount / (float)m.TotalDownloadCount;
                // Sizes have no lower floor here, so a download that has just begun reads 0.0MB.
                if (_tips != null)
                    _tips.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2}MB/{3}MB", m.CurrentDownloadCount, m.TotalDownloadCount,
                        (m.CurrentDownloadSizeBytes / 1048576f).ToString("F1", CultureInfo.InvariantCulture),
                        (m.TotalDownloadSizeBytes / 1048576f).ToString("F1", CultureInfo.InvariantCulture));
                break;
            case PatchEventDefine.PackageVersionRequestFailed:
                ShowMessageBox("Failed to request package version, please check the network status.",
                    UserEventDefine.UserTryRequestPackageVersion.SendEventMessage);
                break;
            case PatchEventDefine.PackageManifestUpdateFailed:
                ShowMessageBox("Failed to update patch manifest, please check the network status.",
                    UserEventDefine.UserTryUpdatePackageManifest.SendEventMessage);
                break;
            case PatchEventDefine.WebFileDownloadFailed m:
                ShowMessageBox("Failed to download file : " + m.FileName, UserEventDefine.UserTryDownloadWebFiles.SendEventMessage);
                break;
            default:
                // A type registered in Awake also needs a case above, or its message ends here as
                // an exception.
                throw new NotImplementedException($"{message.GetType()}");
        }
    }

    /// <summary>Shows a box with the text: a hidden pooled one, else a new clone of the template.</summary>
    public void ShowMessageBox(string content, Action? ok)
    {
        MessageBox? msgBox = null;
        foreach (var box in _msgBoxList)
        {
            // A clicked box stays active until its OK action returns, so an action that shows
            // another message gets a different box, and the hide that follows does not wipe the
            // new text.
            if (!box.ActiveSelf)
            {
                msgBox = box;
                break;
            }
        }
        if (msgBox == null)
        {
            if (_messageBoxObj == null)
            {
                GameLogger.Error("PatchWindow: no message box template at UIWindow/MessgeBox");
                return;
            }
            msgBox = new MessageBox();
            // The clone becomes a sibling of the template, which itself stays hidden; Show
            // activates the clone.
            var cloneObject = SceneObjectCloner.Clone(_messageBoxObj, _messageBoxObj.Parent);
            msgBox.Create(cloneObject);
            _msgBoxList.Add(msgBox);
        }
        // Text and action are both replaced, so a reused box keeps nothing from its previous
        // message.
        msgBox.Show(content, ok);
    }
}
