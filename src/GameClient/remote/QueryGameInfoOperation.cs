using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Operations;
using Engine.Json;
using Engine.Web;

namespace GameCommon;

/// <summary>The older, unencrypted game-info query: one GET whose plain JSON reply carries "code", "message", "data".</summary>
public class QueryGameInfoOperation : WebRequestOperation
{
    /// <summary>The steps of the query.</summary>
    public enum ESteps
    {
        /// <summary>Not started.</summary>
        None = 0,
        /// <summary>The query is under way.</summary>
        QueryGameInfo = 1,
        /// <summary>The query has ended.</summary>
        Done = 2,
    }

    /// <summary>The parsed reply; null until it arrived.</summary>
    public JsonNode? infoData;

    /// <summary>A GET of <paramref name="url"/>, limited to <paramref name="timeout"/> seconds.</summary>
    public QueryGameInfoOperation(string url, int timeout)
        : base(url, timeout)
    {
    }

    /// <summary>Where the query stands: the attempt's state under the query's own names.</summary>
    public ESteps Steps => (ESteps)State;

    /// <summary>Offered to callers; nothing here sets it.</summary>
    public string? PackageVersion { get; set; }

    /// <inheritdoc/>
    protected override long ReplyLimit => HttpApiReqOperation.MaxReplyBytes;

    /// <inheritdoc/>
    protected override WebRequest CreateRequest()
    {
        GameLogger.Log("Beginning to request GameInfo : " + Url);
        return WebRequest.Get(Url);
    }

    // The failures are not logged here: the query's routine logs each one as an error.
    /// <inheritdoc/>
    protected override void OnFinished(WebRequest request)
    {
        GameLogger.Log($"request GameInfo done: {request.Result}");
        if (request.Result != WebRequestResult.Success)
        {
            End(request.Error ?? "");
            return;
        }
        if (request.Bytes.Length == 0)
        {
            End("Remote GameInfo is empty : " + request.Url);
            return;
        }
        try
        {
            infoData = JsonInput.Parse(request.Text);
            var reply = infoData as JsonObject;
            if (reply?["code"] is JsonValue code && code.TryGetValue<uint>(out var c) && c == 200)
                Status = EOperationStatus.Succeed;
            else
                End(BaseApiRequest.TextOf(reply?["message"]));
        }
        catch (JsonException e)
        {
            End("Remote GameInfo is not JSON : " + e.Message);
        }
    }

    private void End(string error)
    {
        Error = error;
        Status = EOperationStatus.Failed;
    }
}
