using System.Text;
using Engine.Web;

namespace GameCommon;

/// <summary>One HTTP attempt of an event-tracking request: a JSON POST (or a form POST without JSON), no retry.</summary>
public class LogEventReqOperation : WebRequestOperation
{
    /// <summary>The content type of the JSON body.</summary>
    public const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>The largest tracking reply accepted (the service answers a few hundred bytes).</summary>
    public const long MaxReplyBytes = 1024 * 1024;

    private readonly Dictionary<string, string> _postData;
    private readonly string _jsonData;
    private readonly Dictionary<string, string> _headers;

    /// <summary>
    /// A JSON POST of <paramref name="jsonData"/> to <paramref name="url"/> with <paramref name="headers"/>, limited to
    /// <paramref name="timeout"/> seconds.
    /// </summary>
    public LogEventReqOperation(string url, string jsonData, Dictionary<string, string>? headers, int timeout)
        : this(url, new Dictionary<string, string>(), jsonData, headers, timeout)
    {
    }

    /// <summary>
    /// A POST to <paramref name="url"/>: of <paramref name="jsonData"/> when it is not empty, else of <paramref
    /// name="postData"/> as a form.
    /// </summary>
    public LogEventReqOperation(string url, Dictionary<string, string> postData, string jsonData, Dictionary<string, string>? headers, int timeout)
        : base(url, timeout)
    {
        _postData = postData;
        _jsonData = jsonData;
        _headers = headers ?? new Dictionary<string, string>();
    }

    /// <inheritdoc/>
    protected override string ErrorPrefix => "LogEvent ";

    /// <inheritdoc/>
    protected override long ReplyLimit => MaxReplyBytes;

    /// <inheritdoc/>
    protected override bool IsCreateError(Exception e) => base.IsCreateError(e) || e is FormatException;

    /// <inheritdoc/>
    protected override WebRequest CreateRequest()
    {
        WebRequest request;
        if (!string.IsNullOrEmpty(_jsonData))
        {
            // The content type travels with the body; a caller's "Content-Type" replaces the JSON default.
            var contentType = JsonContentType;
            foreach (var (name, value) in _headers)
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
            request = WebRequest.PostRaw(Url, Encoding.UTF8.GetBytes(_jsonData), contentType);
        }
        else
        {
            request = WebRequest.PostForm(Url, _postData);
        }
        foreach (var (name, value) in _headers)
            if (!string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) request.SetRequestHeader(name, value);
        return request;
    }
}
