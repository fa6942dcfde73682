namespace Engine.Routines;

/// <summary>Anything a routine can wait on: it resumes on the first frame on which <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
