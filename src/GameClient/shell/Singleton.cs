using Engine.Hosting;

namespace GameCommon;

/// <summary>A lazily created process-wide instance.</summary>
public class Singleton<T> where T : class, new()
{
    static Singleton() => ProcessState.Register(static () => Volatile.Write(ref _instance, null));

    private static readonly object Gate = new();
    private static T? _instance;

    /// <summary>The instance, made on first call.</summary>
    public static T GetInstance()
    {
        var current = Volatile.Read(ref _instance);
        if (current != null) return current;
        // Managers are first reached on the main thread; the lock only keeps a stray early caller from building two.
        lock (Gate)
        {
            if (_instance != null) return _instance;
            var created = new T();
            Volatile.Write(ref _instance, created);
            return created;
        }
    }
}
