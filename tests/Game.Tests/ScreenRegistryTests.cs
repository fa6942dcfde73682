/*
 * Checks how the screen registry moves between screens and what it remembers for going back.
 * Registry builds five named screens whose probes write to one shared journal, so a test can
 * compare the whole order of enters and exits as well as the current screen and the back stack.
 */
using GameCore.Screens;
using TestSupport;

namespace Game.Tests;

public sealed class ScreenRegistryTests
{
    /// <summary>
    /// A null argument prints as nothing, hence "enter Title()" for a screen opened without one.
    /// </summary>
    private sealed class Probe(List<string> journal) : GameScreen
    {
        public override void Enter() => journal.Add($"enter {Name}({Argument})");

        public override void Exit() => journal.Add($"exit {Name}");
    }

    private static (ScreenRegistry Screens, List<string> Journal) Registry()
    {
        var journal = new List<string>();
        var screens = new ScreenRegistry();
        // The order of names matters: the error for an unknown screen lists them as registered.
        foreach (var name in new[] { "Title", "Lobby", "Shop", "Battle", "Result" })
            screens.Register(name, _ => new Probe(journal));
        return (screens, journal);
    }

    [Fact]
    public void PushGoesForwardBackReturnsWithTheSameArgumentReplaceAndResetForgetWhereTheyCameFrom()
    {
        var (screens, journal) = Registry();
        screens.Reset("Title");
        screens.Reset("Lobby");
        Assert.False(screens.CanGoBack);               // after login there is no way back to the title
        var first = screens.Push("Shop", "gems");
        screens.Push("Battle", 7);
        screens.Replace("Result", "win");               // the battle is not kept
        Assert.Equal(new[] { "Lobby", "Shop" }, screens.BackStack);

        // Back leaves Result for Shop, the top of the stack, since Replace put Result in the place
        // of Battle without stacking it.
        Assert.True(screens.Back());
        var shop = screens.Current!;
        Assert.Equal(("Shop", "gems"), (shop.Name, shop.Argument));
        Assert.NotSame(first, shop);                    // made anew, from the game's state now
        Assert.True(screens.Back());
        Assert.Equal("Lobby", screens.Current!.Name);
        // With an empty stack Back returns false and keeps the screen; the journal below shows no
        // exit or enter for it.
        Assert.False(screens.Back());
        Assert.Equal("Lobby", screens.Current!.Name);

        Assert.Equal(new[]
        {
            "enter Title()", "exit Title", "enter Lobby()", "exit Lobby", "enter Shop(gems)", "exit Shop", "enter Battle(7)",
            "exit Battle", "enter Result(win)", "exit Result", "enter Shop(gems)", "exit Shop", "enter Lobby()",
        }, journal);
    }

    [Fact]
    public void AnUnknownNameChangesNothingAndIsLoggedAndANameIsRegisteredOnce()
    {
        using var world = new TestWorld();
        var (screens, journal) = Registry();
        screens.Reset("Lobby");
        // The name is looked up before anything is left, so a failed push returns null and keeps
        // both the current screen and the stack.
        Assert.Null(screens.Push("Quests"));
        Assert.Equal("Lobby", screens.Current!.Name);
        Assert.False(screens.CanGoBack);
        Assert.Contains(world.Logs.Errors, l => l.Contains("no screen \"Quests\" is registered (known: Title, Lobby, Shop, Battle, Result)"));
        Assert.Throws<ArgumentException>(() => screens.Register("Lobby", _ => new Probe(journal)));
    }
}
