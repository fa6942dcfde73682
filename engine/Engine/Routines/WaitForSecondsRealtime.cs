namespace Engine.Routines;

/// <summary>Waits in unscaled real time; shareable like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>A wait of <paramref name="seconds"/> of unscaled real time.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>Length of the wait, in unscaled seconds.</summary>
    public float Seconds { get; }
}
