using System.Text;
using Engine.Assets.Operations;
using Engine.Web;

namespace GameCommon;

/// <summary>One HTTP attempt of an event-tracking request: a JSON POST (or a form POST without JSON), no retry.</summary>
public class LogEventReqOperation : AsyncOperationBase
{
    public enum EState
    {
        None = 0,
        Start = 1,
        Done = 2,
    }

    public const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>The largest tracking reply accepted (the service answers a few hundred bytes).</summary>
    public const long MaxReplyBytes = 1024 * 1024;

    private readonly string _url;
    private readonly int _timeout;
    private readonly Dictionary<string, string> _postData;
    private readonly string _jsonData;
    private readonly Dictionary<string, string> _headers;
    private WebRequest? _request;
    private EState _state = EState.None;
    public string? data;

    public LogEventReqOperation(string url, string jsonData, Dictionary<string, string>? headers, int timeout)
        : this(url, new Dictionary<string, string>(), jsonData, headers, timeout)
    {
    }

    public LogEventReqOperation(string url, Dictionary<string, string> postData, string jsonData, Dictionary<string, string>? headers, int timeout)
    {
        _url = url;
        _timeout = timeout;
        _postData = postData;
        _jsonData = jsonData;
        _headers = headers ?? new Dictionary<string, string>();
    }

    public EState State => _state;

    protected override void OnStart() => _state = EState.Start;

    protected override void OnUpdate()
    {
        if (_state != EState.Start) return;
        try
        {
            _request ??= Build();
            if (!_request.IsDone) return;

            _state = EState.Done;
            if (_request.Result == WebRequestResult.Success && _request.Bytes.Length > 0)
            {
                data = _request.Text;
                Status = EOperationStatus.Succeed;
            }
            else if (_request.Result == WebRequestResult.Success)
            {
                Fail("LogEvent response is null, url: " + _url);
            }
            else
            {
                Fail("LogEvent request failed, url: " + _url + ", error: " + _request.Error);
            }
            Release();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or UriFormatException or FormatException)
        {
            _state = EState.Done;
            Release();
            Fail("LogEvent request failed, url: " + _url + ", error: " + e.Message);
        }
    }

    protected override void OnAbort() => Release();

    private WebRequest Build()
    {
        WebRequest request;
        if (!string.IsNullOrEmpty(_jsonData))
        {
            // The content type travels with the body; a caller's "Content-Type" replaces the JSON default.
            var contentType = JsonContentType;
            foreach (var (name, value) in _headers)
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
            request = WebRequest.PostRaw(_url, Encoding.UTF8.GetBytes(_jsonData), contentType);
        }
        else
        {
            request = WebRequest.PostForm(_url, _postData);
        }
        foreach (var (name, value) in _headers)
            if (!string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) request.SetRequestHeader(name, value);
        request.TimeoutSeconds = _timeout;
        request.MaxResponseBytes = MaxReplyBytes;
        return request.Send();
    }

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
