using Engine.Scene;
using Engine.UI.Widgets;

namespace GameCommon;

public partial class PatchWindow
{
    /// <summary>One pooled message box: a clone of the template with a text and an OK button.</summary>
    public class MessageBox
    {
        private SceneObject? _cloneObject;
        private TextWidget? _content;
        private ButtonWidget? _btnOK;
        private Action? _clickOK;

        /// <summary>Whether the box is shown.</summary>
        public bool ActiveSelf => _cloneObject != null && _cloneObject.ActiveSelf;

        internal SceneObject? Instance => _cloneObject;

        internal string Content => _content?.text ?? "";

        internal ButtonWidget? OkButton => _btnOK;

        /// <summary>
        /// Binds the box to <paramref name="cloneObject"/>, a clone of the template with "txt_content" and "btn_ok".
        /// </summary>
        public void Create(SceneObject cloneObject)
        {
            _cloneObject = cloneObject;
            _content = cloneObject.FindChild("txt_content")?.GetComponent<TextWidget>();
            _btnOK = cloneObject.FindChild("btn_ok")?.GetComponent<ButtonWidget>();
            _btnOK?.AddListener(OnClickYes);
        }

        /// <summary>
        /// Shows <paramref name="content"/> in front; a click on OK hides the box and calls <paramref name="clickOK"/>.
        /// </summary>
        public void Show(string content, Action? clickOK)
        {
            if (_content != null) _content.text = content;
            _clickOK = clickOK;
            if (_cloneObject == null) return;
            _cloneObject.SetActive(true);
            _cloneObject.GetComponent<SceneWidget>()?.BringToFront();
            if (_cloneObject.GetComponent<SceneWidget>() == null && _cloneObject.Parent is { } parent) _cloneObject.SetParent(parent);
        }

        /// <summary>Hides the box and forgets its text and action.</summary>
        public void Hide()
        {
            if (_content != null) _content.text = "";
            _clickOK = null;
            _cloneObject?.SetActive(false);
        }

        /// <summary>
        /// The callback runs while the box is still active, so a message it raises takes another
        /// box and is not wiped by Hide.
        /// </summary>
        private void OnClickYes()
        {
            _clickOK?.Invoke();
            Hide();
        }
    }
}
