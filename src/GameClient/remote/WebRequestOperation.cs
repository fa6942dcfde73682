using Engine.Assets.Operations;
using Engine.Web;

namespace GameCommon;

/// <summary>
/// The one HTTP attempt of the client's requests (the game API's, event tracking's and the game-info query's), without
/// retry: builds the request on the first update, waits for it and reads the finished request (by default: a non-empty
/// reply text in <see cref="data"/>, a failure on an error or an empty reply). The request is released when it ends or
/// is aborted.
/// </summary>
public abstract class WebRequestOperation : AsyncOperationBase
{
    /// <summary>Where the attempt stands.</summary>
    public enum EState
    {
        /// <summary>Not started.</summary>
        None = 0,
        /// <summary>Started: the request is made on the next update and then waited for.</summary>
        Start = 1,
        /// <summary>The request has ended.</summary>
        Done = 2,
    }

    private readonly string _url;
    private readonly int _timeout;
    private WebRequest? _request;
    private EState _state = EState.None;
    /// <summary>The reply text, once the attempt succeeded.</summary>
    public string? data;

    /// <summary>An attempt on <paramref name="url"/>, limited to <paramref name="timeout"/> seconds.</summary>
    protected WebRequestOperation(string url, int timeout)
    {
        _url = url;
        _timeout = timeout;
    }

    /// <summary>Where the attempt stands.</summary>
    public EState State => _state;

    /// <summary>The address the attempt goes to.</summary>
    protected string Url => _url;

    /// <summary>The largest reply accepted; a hostile or broken server cannot make the client buffer more.</summary>
    protected abstract long ReplyLimit { get; }

    /// <summary>Put in front of the failure texts ("LogEvent ").</summary>
    protected virtual string ErrorPrefix => "";

    /// <summary>The request, not yet sent; the timeout is set and the request sent here.</summary>
    protected abstract WebRequest CreateRequest();

    /// <summary>Whether the exception means the request could not be made (bad address, bad header).</summary>
    protected virtual bool IsCreateError(Exception e) => e is InvalidOperationException or ArgumentException or UriFormatException;

    /// <summary>Ends the operation when the request could not be made.</summary>
    protected virtual void OnCreateFailed(Exception e) => Fail(ErrorPrefix + "request failed, url: " + _url + ", error: " + e.Message);

    /// <inheritdoc/>
    protected override void OnStart() => _state = EState.Start;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_state != EState.Start) return;
        try
        {
            if (_request == null)
            {
                _request = CreateRequest();
                _request.TimeoutSeconds = _timeout;
                _request.MaxResponseBytes = ReplyLimit;
                _request.Send();
            }
            if (!_request.IsDone || _request.Result == WebRequestResult.InProgress) return;

            _state = EState.Done;
            OnFinished(_request);
            Release();
        }
        catch (Exception e) when (IsCreateError(e))
        {
            _state = EState.Done;
            Release();
            OnCreateFailed(e);
        }
    }

    /// <summary>Reads the finished request and ends the operation.</summary>
    protected virtual void OnFinished(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            Fail(ErrorPrefix + "request failed, url: " + _url + ", error: " + request.Error);
        }
        else if (request.Bytes.Length == 0)
        {
            Fail(ErrorPrefix + "response is null, url: " + _url);
        }
        else
        {
            data = request.Text;
            Status = EOperationStatus.Succeed;
        }
    }

    /// <summary>
    /// Runs the attempt to its end on the calling thread, for the moment no frame runs any more (the quit): sends it
    /// if it was not yet and waits for the reply at most <paramref name="timeout"/>. True when the attempt ended.
    /// </summary>
    public bool CompleteWithin(TimeSpan timeout)
    {
        if (IsDone) return true;
        if (_state == EState.None) OnStart();
        OnUpdate();
        if (IsDone || _request == null) return IsDone;
        _request.Wait(timeout);
        OnUpdate();
        return IsDone;
    }

    /// <inheritdoc/>
    protected override void OnAbort() => Release();

    /// <summary>Ends the operation as failed with the error, logged as a warning.</summary>
    protected void Fail(string error)
    {
        Error = error;
        GameLogger.Warning(error);
        Status = EOperationStatus.Failed;
    }

    private void Release()
    {
        _request?.Dispose();
        _request = null;
    }
}
