using System.Collections;
using Engine.Scene;

namespace GameCommon;

/// <summary>Entry point of the game's HTTP API: runs a request to its end and calls one of its callbacks.</summary>
public class HttpApiReqManager : Singleton<HttpApiReqManager>
{
    private static readonly ApiReplyTexts Texts = new(null, null,
        static (_, document, e) => GameLogger.Error($"解析响应数据异常: {BaseApiRequest.ForLog(document)}, {e.Message}"));

    private readonly HttpRequestProcessor _requestProcessor = new(new DefaultEncryptionService());
    private Runner? _runner;

    /// <summary>
    /// Fire and forget: the call runs as a routine of its own, on the boot component once the start-up routine has
    /// begun, before that (and in worlds without a boot component) on a component of an object of its own that survives
    /// scene changes.
    /// </summary>
    public void StartApiRequest<T>(IApiRequest request, Action<T>? onSuccess, Action? onFail) where T : class
    {
        var routine = SendRequest(request, onSuccess, onFail);
        if (GameManager.GetInstance().BootBehaviour is { IsActiveAndEnabled: true })
        {
            GameManager.GetInstance().StartCoroutine(routine);
            return;
        }
        if (!EngineObject.Live(_runner) || !World.AllObjects.Contains(_runner!.SceneObject))
        {
            var so = new SceneObject("[ApiRoutines]") { KeepAcrossScenes = true };
            _runner = so.AddComponent<Runner>();
        }
        _runner.StartRoutine(routine);
    }

    /// <summary>
    /// For callers that are routines themselves: yield it. On success the last yielded value is the typed response.
    /// </summary>
    public IEnumerator SendRequest<T>(IApiRequest request, Action<T>? onSuccess, Action? onFail) where T : class =>
        ApiReplyStep.Run(_requestProcessor.ProcessRequest(request), request, onSuccess, onFail, Texts);

    private sealed class Runner : Component
    {
    }
}
