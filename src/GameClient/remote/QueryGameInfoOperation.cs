using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Operations;
using Engine.Json;
using Engine.Web;

namespace GameCommon;

/// <summary>The older, unencrypted game-info query: one GET whose plain JSON reply carries "code", "message", "data".</summary>
public class QueryGameInfoOperation : WebRequestOperation
{
    public enum ESteps
    {
        None = 0,
        QueryGameInfo = 1,
        Done = 2,
    }

    public JsonNode? infoData;

    public QueryGameInfoOperation(string url, int timeout)
        : base(url, timeout)
    {
    }

    /// <summary>Where the query stands: the attempt's state under the query's own names.</summary>
    public ESteps Steps => (ESteps)State;

    /// <summary>Offered to callers; nothing here sets it.</summary>
    public string? PackageVersion { get; set; }

    protected override long ReplyLimit => HttpApiReqOperation.MaxReplyBytes;

    protected override WebRequest CreateRequest()
    {
        GameLogger.Log("Beginning to request GameInfo : " + Url);
        return WebRequest.Get(Url);
    }

    // The failures are not logged here: the query's routine logs each one as an error.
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
