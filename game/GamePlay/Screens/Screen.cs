using Engine.UI;

namespace GamePlay.Screens;

/// <summary>One screen of the game: shown on enter, ticked every frame while current, disposed on exit.</summary>
public abstract class Screen
{
    protected Screen(GameFlow flow) => Flow = flow;

    protected GameFlow Flow { get; }

    /// <summary>The screen's root view, for tests and the input script.</summary>
    public UIPanel? View { get; protected set; }

    public abstract void Enter();

    public virtual void Update(float deltaTime)
    {
    }

    public virtual void Exit()
    {
        View?.Dispose();
        View = null;
    }
}
