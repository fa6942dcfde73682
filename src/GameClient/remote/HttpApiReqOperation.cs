using Engine.Assets.Operations;
using Engine.Web;

namespace GameCommon;

/// <summary>One HTTP attempt of an API call: posts the three form fields and keeps the reply text.</summary>
public class HttpApiReqOperation : AsyncOperationBase
{
    public enum EState
    {
        None = 0,
        Start = 1,
        Done = 2,
    }

    /// <summary>The largest API reply accepted; a hostile or broken server cannot make the client buffer more.</summary>
    public const long MaxReplyBytes = 4L * 1024 * 1024;

    private readonly string _url;
    private readonly int _timeout;
    private readonly OrderedDictionary<string, string> _postData;
    private WebRequest? _request;
    private EState _state = EState.None;
    public string? data;

    public HttpApiReqOperation(string url, OrderedDictionary<string, string> postData, int timeout)
    {
        _url = url;
        _postData = postData;
        _timeout = timeout;
    }

    public EState State => _state;

    protected override void OnStart() => _state = EState.Start;

    protected override void OnUpdate()
    {
        if (_state != EState.Start) return;
        try
        {
            if (_request == null)
            {
                _request = WebRequest.PostForm(_url, _postData);
                _request.TimeoutSeconds = _timeout;
                _request.MaxResponseBytes = MaxReplyBytes;
                _request.Send();
            }
            if (!_request.IsDone || _request.Result == WebRequestResult.InProgress) return;

            _state = EState.Done;
            if (_request.Result == WebRequestResult.Success)
            {
                var body = _request.Text;
                if (body.Length > 0)
                {
                    data = body;
                    Status = EOperationStatus.Succeed;
                }
                else
                {
                    Fail("response is null, url: " + _url);
                }
            }
            else
            {
                Fail("request failed, url: " + _url + ", error: " + _request.Error);
            }
            Release();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or UriFormatException)
        {
            _state = EState.Done;
            Release();
            Error = "创建请求失败: " + _url + ", " + e.Message;
            GameLogger.Error(Error);
            Status = EOperationStatus.Failed;
        }
    }

    protected override void OnAbort() => Release();

    private void Fail(string error)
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
