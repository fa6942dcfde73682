using GameCommon;

namespace GameCore.Screens;

/// <summary>
/// The game's screens by name, and navigation between them with a back stack. A screen is registered once with a
/// factory and made anew each time it is shown, so it always starts from the game's current state. <see cref="Push"/>
/// goes forward and remembers where it came from, <see cref="Back"/> returns there (the screen is made again with the
/// argument it had), <see cref="Replace"/> swaps the current screen without remembering it, and <see cref="Reset"/>
/// starts over from one screen with an empty back stack.
/// </summary>
public sealed class ScreenRegistry
{
    private readonly Dictionary<string, Func<object?, GameScreen>> _factories = new(StringComparer.Ordinal);
    private readonly List<(string Name, object? Argument)> _backStack = new();

    /// <summary>The screen showing now, or null before the first one.</summary>
    public GameScreen? Current { get; private set; }

    /// <summary>The registered names.</summary>
    public IReadOnlyCollection<string> Names => _factories.Keys;

    /// <summary>The screens <see cref="Back"/> returns to, the next one last.</summary>
    public IReadOnlyList<string> BackStack => _backStack.Select(e => e.Name).ToList();

    /// <summary>Whether <see cref="Back"/> has somewhere to go.</summary>
    public bool CanGoBack => _backStack.Count > 0;

    /// <summary>Raised after a screen became current.</summary>
    public event Action<GameScreen>? Changed;

    /// <summary>Registers <paramref name="name"/>; the factory gets the argument the screen is shown with.</summary>
    public void Register(string name, Func<object?, GameScreen> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        if (!_factories.TryAdd(name, factory)) throw new ArgumentException($"the screen \"{name}\" is registered already", nameof(name));
    }

    /// <summary>Registers <paramref name="name"/> with a factory that takes no argument.</summary>
    public void Register(string name, Func<GameScreen> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Register(name, _ => factory());
    }

    /// <summary>Shows <paramref name="name"/>; the current screen goes onto the back stack.</summary>
    public GameScreen? Push(string name, object? argument = null)
    {
        if (!Knows(name)) return null;
        if (Current != null) _backStack.Add((Current.Name, Current.Argument));
        return Enter(name, argument);
    }

    /// <summary>Shows <paramref name="name"/> in place of the current screen, which is not remembered.</summary>
    public GameScreen? Replace(string name, object? argument = null) => Knows(name) ? Enter(name, argument) : null;

    /// <summary>Shows <paramref name="name"/> with an empty back stack (a new start: after login, back to the title).</summary>
    public GameScreen? Reset(string name, object? argument = null)
    {
        if (!Knows(name)) return null;
        _backStack.Clear();
        return Enter(name, argument);
    }

    /// <summary>Returns to the screen before the current one; false (nothing changes) when the back stack is empty.</summary>
    public bool Back()
    {
        if (_backStack.Count == 0) return false;
        var (name, argument) = _backStack[^1];
        _backStack.RemoveAt(_backStack.Count - 1);
        Enter(name, argument);
        return true;
    }

    /// <summary>Makes the current screen again, with its argument, from the game's state as it is now (a development
    /// run reloaded the content it is built from).</summary>
    public void Rebuild()
    {
        if (Current != null) Enter(Current.Name, Current.Argument);
    }

    /// <summary>Takes the current screen down and forgets the way back (the game code is leaving).</summary>
    public void Leave()
    {
        var previous = Current;
        Current = null;
        _backStack.Clear();
        previous?.Exit();
    }

    /// <summary>The back stack and last the current screen, each with its argument when that is a text (or none): what a
    /// code reload hands to the next code.</summary>
    public (string Name, string? Argument)[] Save() =>
        _backStack.Append(Current == null ? default : (Current.Name, Current.Argument)).Where(e => e.Name != null)
            .Select(e => (e.Name, e.Argument as string)).ToArray();

    /// <summary>Shows the last of <paramref name="saved"/> with the others as its back stack; false when it is empty or
    /// names an unregistered screen.</summary>
    public bool Restore(IReadOnlyList<(string Name, string? Argument)> saved)
    {
        if (saved.Count == 0 || saved.Any(s => !Knows(s.Name))) return false;
        _backStack.Clear();
        _backStack.AddRange(saved.Take(saved.Count - 1).Select(s => (s.Name, (object?)s.Argument)));
        Enter(saved[^1].Name, saved[^1].Argument);
        return true;
    }

    /// <summary>Runs the current screen's frame.</summary>
    public void Update(float deltaTime) => Current?.Update(deltaTime);

    private bool Knows(string name)
    {
        if (_factories.ContainsKey(name)) return true;
        GameLogger.Error($"[Screens] no screen \"{name}\" is registered (known: {string.Join(", ", _factories.Keys)})");
        return false;
    }

    private GameScreen Enter(string name, object? argument)
    {
        var previous = Current;
        Current = null;
        try
        {
            previous?.Exit();
        }
        catch (Exception e)
        {
            GameLogger.Error($"[Screens] leaving {previous!.Name}: {e.Message}");
        }
        var next = _factories[name](argument);
        next.Name = name;
        next.Argument = argument;
        Current = next;
        GameLogger.Log("[Screens] " + name);
        next.Enter();
        Changed?.Invoke(next);
        return next;
    }
}
