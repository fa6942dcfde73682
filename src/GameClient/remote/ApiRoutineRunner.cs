using System.Collections;
using Engine.Hosting;
using Engine.Scene;

namespace GameCommon;

/// <summary>
/// Where fire-and-forget API calls run: on the boot component once the start-up routine has begun, before that (and in
/// worlds without a boot component) on a component of an object of its own that survives scene changes.
/// </summary>
internal static class ApiRoutineRunner
{
    static ApiRoutineRunner() => ProcessState.Register(static () => _runner = null);

    private static Runner? _runner;

    public static void Start(IEnumerator routine)
    {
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

    private sealed class Runner : Component
    {
    }
}
