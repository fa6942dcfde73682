using Engine.Hosting;

namespace GameCommon;

/// <summary>A lazily created process-wide instance.</summary>
public class Singleton<T> where T : class, new()
{
    static Singleton() => ProcessState.Register(static () => Volatile.Write(ref instance, null));

    private static readonly object Gate = new();
#pragma warning disable IDE1006 // field names from the contract
    private static T? instance;
#pragma warning restore IDE1006

    public static T GetInstance()
    {
        var current = Volatile.Read(ref instance);
        if (current != null) return current;
        // Managers are first reached on the main thread; the lock only keeps a stray early caller from building two.
        lock (Gate)
        {
            if (instance != null) return instance;
            var created = new T();
            Volatile.Write(ref instance, created);
            return created;
        }
    }
}
