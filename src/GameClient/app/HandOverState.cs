namespace GameCommon;

/// <summary>
/// What the game code keeps across a code reload of a development run: the leaving code stores values under names,
/// the code that replaces it reads them back. Values must be of types that outlive the reload (the framework's, the
/// engine's and the core's, such as texts, numbers and lists of them): a type of the unloaded game code is refused,
/// since the new code has its own copy of that type and the old one would keep the unloaded code alive.
/// </summary>
public sealed class HandOverState
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; a value of a game-code type throws <see cref="ArgumentException"/>.</summary>
    public void Set(string key, object? value)
    {
        if (value != null && value.GetType().Assembly.IsCollectible)
            throw new ArgumentException($"hand-over value \"{key}\" is of the game code's type {value.GetType().FullName}; store texts, numbers or core types instead", nameof(value));
        _values[key] = value;
    }

    /// <summary>The value stored under <paramref name="key"/> when it is a <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (_values.TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The names stored, for logs.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;
}
