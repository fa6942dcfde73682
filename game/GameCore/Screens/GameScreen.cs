using Engine.UI;

namespace GameCore.Screens;

/// <summary>
/// One screen of a game, made by a <see cref="ScreenRegistry"/> each time it is shown: <see cref="Enter"/> builds its
/// view, <see cref="Update"/> runs every frame while it is the current screen, <see cref="Exit"/> takes it down.
/// </summary>
public abstract class GameScreen
{
    /// <summary>The name the screen was registered and shown under.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>What the screen was shown with (the argument of <see cref="ScreenRegistry.Push"/> and the others), or null.</summary>
    public object? Argument { get; internal set; }

    /// <summary>The screen's root view (tests and the input script find it by its name).</summary>
    public UIPanel? View { get; protected set; }

    /// <summary>Builds the view; called when the screen becomes current.</summary>
    public abstract void Enter();

    /// <summary>Called every frame while the screen is current.</summary>
    public virtual void Update(float deltaTime)
    {
    }

    /// <summary>Called when another screen replaces this one; disposes the view by default.</summary>
    public virtual void Exit()
    {
        View?.Dispose();
        View = null;
    }
}
