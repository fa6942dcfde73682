namespace Engine.Routines;

/// <summary>Anything a routine can wait on: it resumes on the first frame on which <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    /// <summary>Whether the wait is over; read once a frame by the waiting routine, on the main thread.</summary>
    bool IsDone { get; }
}
