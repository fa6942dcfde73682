/*
 * Fetches the game info with a single GET and publishes the parsed reply in infoData. OnStart arms
 * the operation, and OnUpdate then sends the request on its first pass and polls it on later ones.
 * When the request is done, the operation ends as succeeded or failed, and there is no retry. The
 * request object belongs to this operation, which disposes it on completion or abort.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Operations;
using Engine.Json;
using Engine.Web;

namespace GameCommon;

/// <summary>The older, unencrypted game-info query: one GET whose plain JSON reply carries "code", "message", "data".</summary>
public class QueryGameInfoOperation : AsyncOperationBase
{
    public enum ESteps
    {
        None = 0,
        QueryGameInfo = 1,
        Done = 2,
    }

    private ESteps _steps = ESteps.None;
    private readonly int _timeout;
    private readonly string _url;
    private WebRequest? _requester;
    public JsonNode? infoData;

    public QueryGameInfoOperation(string url, int timeout)
    {
        _url = url;
        _timeout = timeout;
    }

    /// <summary>Offered to callers; nothing here sets it.</summary>
    public string? PackageVersion { get; set; }

    protected override void OnStart() => _steps = ESteps.QueryGameInfo;

    protected override void OnUpdate()
    {
        if (_steps != ESteps.QueryGameInfo) return;
        // A null requester means nothing has been sent yet, so the limits are set and the request
        // sent just once. Execution then falls through to the IsDone check in the same update.
        if (_requester == null)
        {
            GameLogger.Log("Beginning to request GameInfo : " + _url);
            _requester = WebRequest.Get(_url);
            _requester.TimeoutSeconds = _timeout;
            _requester.MaxResponseBytes = HttpApiReqOperation.MaxReplyBytes;
            _requester.Send();
        }
        if (!_requester.IsDone) return;

        GameLogger.Log($"request GameInfo done: {_requester.Result}");
        // Set before the reply is examined, so later updates return at the top and cannot send a
        // second request.
        _steps = ESteps.Done;
        if (_requester.Result != WebRequestResult.Success)
        {
            Fail(_requester.Error ?? "");
        }
        else if (_requester.Bytes.Length == 0)
        {
            Fail("Remote GameInfo is empty : " + _requester.Url);
        }
        else
        {
            try
            {
                // Stored before the code is checked, so infoData can be filled even though the
                // operation failed.
                infoData = JsonInput.Parse(_requester.Text);
                var reply = infoData as JsonObject;
                // Only a numeric 200 succeeds. With {"code":500,"message":"busy"} the operation
                // fails and the error is taken from "message"; a reply that is not an object
                // leaves reply null and fails the same way.
                if (reply?["code"] is JsonValue code && code.TryGetValue<uint>(out var c) && c == 200)
                    Status = EOperationStatus.Succeed;
                else
                    Fail(BaseApiRequest.TextOf(reply?["message"]));
            }
            catch (JsonException e)
            {
                Fail("Remote GameInfo is not JSON : " + e.Message);
            }
        }
        _requester.Dispose();
        _requester = null;
    }

    /// <summary>Cancels the request in flight.</summary>
    protected override void OnAbort()
    {
        _requester?.Dispose();
        _requester = null;
    }

    private void Fail(string error)
    {
        Error = error;
        Status = EOperationStatus.Failed;
    }
}
