namespace GameCommon;

/// <summary>A lazily created process-wide instance.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? instance;

    public static T GetInstance()
    {
        if (instance != null) return instance;
        instance = new T();
        CoreState.OnReset(static () => instance = null);
        return instance;
    }
}
