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
        if (result.Last is not JsonNode document)
        {
            texts.NoReply?.Invoke(request);
            onFail?.Invoke();
            yield break;
        }

        T? response;
        try
        {
            response = request.ParseResponse<T>(document);
            if (response == null)
            {
                texts.NoResponse?.Invoke(request);
                onFail?.Invoke();
            }
            else
            {
                onSuccess?.Invoke(response);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            texts.Failed(request, document, e);
            response = null;
            onFail?.Invoke();
        }
        if (response != null) yield return response;
    }
}
