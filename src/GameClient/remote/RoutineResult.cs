using System.Collections;

namespace GameCommon;

/// <summary>
/// Runs a routine as a nested step of another and remembers the last value it yielded, which is how the API routines
/// hand back their result.
/// </summary>
public sealed class RoutineResult
{
    /// <summary>The last value the routine yielded; null before the first.</summary>
    public object? Last { get; private set; }

    /// <summary>Whether the routine has run to its end.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Runs <paramref name="routine"/> step by step, yielding what it yields; yield this from the outer routine.
    /// </summary>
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
