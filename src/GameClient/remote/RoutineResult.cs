using System.Collections;

namespace GameCommon;

/// <summary>
/// Runs a routine as a nested step of another and remembers the last value it yielded, which is how the API routines
/// hand back their result.
/// </summary>
public sealed class RoutineResult
{
    public object? Last { get; private set; }

    public bool Finished { get; private set; }

    public IEnumerator Track(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            Last = routine.Current;
            yield return routine.Current;
        }
        Finished = true;
    }
}
