namespace GameCommon;

/// <summary>
/// A component of the code root that keeps state across a code reload of a development run. Before the old code is
/// unloaded, <see cref="HandOver"/> is called on every component of the old code root that implements this; the new
/// code root, instantiated right after, reads the state from <see cref="HotReload.TakeHandOver"/> in its start.
/// </summary>
public interface IHandOver
{
    /// <summary>Stores what the next code needs to carry on (the current screen, the account, ...).</summary>
    void HandOver(HandOverState state);
}
