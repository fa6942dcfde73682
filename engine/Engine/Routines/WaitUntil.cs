namespace Engine.Routines;

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> _condition;

    /// <summary>
    /// A wait that ends on the first frame <paramref name="condition"/> returns true (checked on the main thread).
    /// </summary>
    public WaitUntil(Func<bool> condition) => _condition = condition;

    /// <inheritdoc/>
    public bool IsDone => _condition();
}
