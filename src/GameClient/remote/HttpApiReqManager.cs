using System.Collections;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>Entry point of the game's HTTP API: runs a request to its end and calls one of its callbacks.</summary>
public class HttpApiReqManager : Singleton<HttpApiReqManager>
{
    private readonly HttpRequestProcessor _requestProcessor = new(new DefaultEncryptionService());

    /// <summary>Fire and forget: the call runs as a routine of its own.</summary>
    public void StartApiRequest<T>(IApiRequest request, Action<T>? onSuccess, Action? onFail) where T : class =>
        ApiRoutineRunner.Start(SendRequest(request, onSuccess, onFail));

    /// <summary>
    /// For callers that are routines themselves: yield it. On success the last yielded value is the typed response.
    /// </summary>
    public IEnumerator SendRequest<T>(IApiRequest request, Action<T>? onSuccess, Action? onFail) where T : class
    {
        var process = new RoutineResult();
        yield return process.Track(_requestProcessor.ProcessRequest(request));
        if (process.Last is not JsonNode document)
        {
            onFail?.Invoke();
            yield break;
        }

        T? response;
        try
        {
            response = request.ParseResponse<T>(document);
            if (response == null) onFail?.Invoke();
            else onSuccess?.Invoke(response);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failing onSuccess lands here too, and is followed by onFail.
            GameLogger.Error($"解析响应数据异常: {BaseApiRequest.ForLog(document)}, {e.Message}");
            response = null;
            onFail?.Invoke();
        }
        if (response != null) yield return response;
    }
}
