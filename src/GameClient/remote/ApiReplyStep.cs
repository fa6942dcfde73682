using System.Collections;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>
/// The last step of an API call, shared by the game API and event tracking: runs the processor's routine, lets the
/// request read its last value as the reply envelope and calls exactly one callback (the failure callback also after a
/// failing success callback). The last yielded value is the typed response on success. What is logged on the way is
/// the caller's (<see cref="ApiReplyTexts"/>).
/// </summary>
internal static class ApiReplyStep
{
    public static IEnumerator Run<T>(IEnumerator process, IApiRequest request, Action<T>? onSuccess, Action? onFail, ApiReplyTexts texts)
        where T : class
    {
        var result = new RoutineResult();
        yield return result.Track(process);
        var response = Conclude(result.Last as JsonNode, request, onSuccess, onFail, texts);
        if (response != null) yield return response;
    }

    /// <summary>The same step for a reply already in hand (<paramref name="document"/> null: no reply came); the typed response or null.</summary>
    public static T? Conclude<T>(JsonNode? document, IApiRequest request, Action<T>? onSuccess, Action? onFail, ApiReplyTexts texts)
        where T : class
    {
        if (document == null)
        {
            texts.NoReply?.Invoke(request);
            onFail?.Invoke();
            return null;
        }
        try
        {
            var response = request.ParseResponse<T>(document);
            if (response == null)
            {
                texts.NoResponse?.Invoke(request);
                onFail?.Invoke();
            }
            else
            {
                onSuccess?.Invoke(response);
            }
            return response;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            texts.Failed(request, document, e);
            onFail?.Invoke();
            return null;
        }
    }
}
