using GameCore.Screens;

namespace GamePlay.Screens;

/// <summary>A screen of the demo: a <see cref="GameScreen"/> that knows the game's state across screens.</summary>
public abstract class Screen : GameScreen
{
    protected Screen(GameFlow flow) => Flow = flow;

    protected GameFlow Flow { get; }
}
