using Engine.Assets.Operations;
using Engine.Web;

namespace GameCommon;

/// <summary>One HTTP attempt of an API call: posts the three form fields and keeps the reply text.</summary>
public class HttpApiReqOperation : WebRequestOperation
{
    /// <summary>The largest API reply accepted.</summary>
    public const long MaxReplyBytes = 4L * 1024 * 1024;

    private readonly OrderedDictionary<string, string> _postData;

    /// <summary>
    /// One POST of <paramref name="postData"/> as a form to <paramref name="url"/>, limited to <paramref
    /// name="timeout"/> seconds.
    /// </summary>
    public HttpApiReqOperation(string url, OrderedDictionary<string, string> postData, int timeout)
        : base(url, timeout) => _postData = postData;

    /// <inheritdoc/>
    protected override long ReplyLimit => MaxReplyBytes;

    /// <inheritdoc/>
    protected override WebRequest CreateRequest() => WebRequest.PostForm(Url, _postData);

    /// <inheritdoc/>
    protected override void OnCreateFailed(Exception e)
    {
        Error = "创建请求失败: " + Url + ", " + e.Message;
        GameLogger.Error(Error);
        Status = EOperationStatus.Failed;
    }
}
