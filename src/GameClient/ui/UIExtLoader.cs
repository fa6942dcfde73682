using Engine.Assets.Operations;
using Engine.Graphics;
using Engine.UI;

namespace GameCommon;

/// <summary>
/// The toolkit's loader for pictures that are not package items: the URL is an asset name loaded through the
/// resource manager. The handle behind the shown picture is kept until the toolkit lets go of that picture or the
/// loader is disposed; completions of superseded requests are released without effect.
/// </summary>
public class UIExtLoader : UILoader
{
    private IUIAssetHandle? _currentHandler;
    private IUIAssetHandle? _pendingHandler;
    private string _currentUrl = "";
    private UITexture? _currentTexture;
    private bool _log;

    // Requests replaced by a newer URL: their completions must never show a picture.
    private readonly HashSet<IUIAssetHandle> _superseded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Logs each step at info level (failures as warnings) when on.</summary>
    public bool DiagnosticLog
    {
        get => _log;
        set => _log = value;
    }

    internal IUIAssetHandle? CurrentHandler => _currentHandler;

    internal IUIAssetHandle? PendingHandler => _pendingHandler;

    /// <inheritdoc/>
    protected override void LoadExternal()
    {
        _currentUrl = Url;
        if (_pendingHandler != null)
        {
            Trace("superseding the pending request");
            _superseded.Add(_pendingHandler);
            _pendingHandler.Release();
            _pendingHandler = null;
        }
        var load = UIAssetSource.LoadAssetAsync;
        if (load == null)
        {
            GameLogger.Warning("[UIExtLoader] no asset source for " + _currentUrl);
            OnExternalLoadFailed();
            return;
        }
        Trace("load " + _currentUrl);
        var handle = load(_currentUrl, OnCompleted, 0, UIAssetSource.DefaultPackageName());
        _pendingHandler = handle;
        if (handle.Status is EOperationStatus.Succeed or EOperationStatus.Failed) OnCompleted(handle);
    }

    /// <inheritdoc/>
    protected override void FreeExternal(UITexture texture)
    {
        base.FreeExternal(texture);
        if (!ReferenceEquals(texture, _currentTexture)) return;
        _currentTexture = null;
        ReleaseCurrentHandlerOnly();
    }

    /// <summary>Lets the tests hand the loader a texture as the toolkit does when it lets go of one.</summary>
    internal void FreeForTest(UITexture texture) => FreeExternal(texture);

    /// <inheritdoc/>
    public override void Dispose()
    {
        base.Dispose();
        ReleaseHandler();
        _currentUrl = "";
        _superseded.Clear();
    }

    internal void OnCompleted(IUIAssetHandle handler)
    {
        if (IsDisposed)
        {
            Trace("completion after disposal released");
            handler.Release();
            if (ReferenceEquals(handler, _pendingHandler)) _pendingHandler = null;
            return;
        }
        if (!ReferenceEquals(handler, _pendingHandler))
        {
            if (_superseded.Remove(handler) || _pendingHandler != null || string.IsNullOrEmpty(Url))
            {
                Trace("stale completion released");
                handler.Release();
                return;
            }
            _pendingHandler = handler;
        }
        if (handler.Status == EOperationStatus.Succeed)
        {
            _currentHandler = handler;
            _pendingHandler = null;
            if (IsDisposed || string.IsNullOrEmpty(Url)) return;
            if (handler.AssetObject is Texture2D texture)
            {
                _currentTexture = new UITexture(texture);
                Trace("loaded " + _currentUrl);
                OnExternalLoadSuccess(_currentTexture);
            }
            else
            {
                Warn("asset " + _currentUrl + " is not a texture");
                OnExternalLoadFailed();
            }
            return;
        }
        Warn("load failed: " + _currentUrl);
        OnExternalLoadFailed();
        _pendingHandler?.Release();
        _pendingHandler = null;
    }

    internal void ReleaseHandler()
    {
        _currentHandler?.Release();
        _currentHandler = null;
        _pendingHandler?.Release();
        _pendingHandler = null;
    }

    internal void ReleaseCurrentHandlerOnly()
    {
        _currentHandler?.Release();
        _currentHandler = null;
    }

    private void Trace(string text)
    {
        if (_log) GameLogger.Log("[UIExtLoader] " + text);
    }

    private void Warn(string text)
    {
        if (_log) GameLogger.Warning("[UIExtLoader] " + text);
    }
}
