namespace Engine.Routines;

/// <summary>
/// Waits in scaled time. It holds only its length, so one instance may be shared by any number of routines;
/// each waiting routine keeps its own deadline.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
