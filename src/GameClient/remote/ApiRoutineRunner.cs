using System.Collections;
using Engine.Scene;

namespace GameCommon;

/// <summary>Where fire-and-forget API calls run: a component on an object that survives scene changes.</summary>
internal static class ApiRoutineRunner
{
    private static Runner? _runner;

    public static void Start(IEnumerator routine)
    {
        if (!EngineObject.Live(_runner) || !World.AllObjects.Contains(_runner!.SceneObject))
        {
            var so = new SceneObject("[ApiRoutines]") { KeepAcrossScenes = true };
            _runner = so.AddComponent<Runner>();
            CoreState.OnReset(static () => _runner = null);
        }
        _runner.StartRoutine(routine);
    }

    private sealed class Runner : Component
    {
    }
}
