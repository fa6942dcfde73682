namespace Engine.Routines;

/// <summary>
/// Waits in scaled time. It holds only its length, so one instance may be shared by any number of routines;
/// each waiting routine keeps its own deadline.
/// </summary>
public sealed class WaitForSeconds
{
    /// <summary>A wait of <paramref name="seconds"/> of scaled game time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Length of the wait, in scaled seconds.</summary>
    public float Seconds { get; }
}
