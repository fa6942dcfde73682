namespace Engine.Phone.Bridge;

/// <summary>The desktop side of a Java class: its static fields and static methods, by name.</summary>
public interface IJavaClassImpl
{
    /// <summary>The value of a static field; throws <see cref="JavaException"/> when there is none.</summary>
    object? GetStatic(string field);

    /// <summary>Calls a static method with the bridge's arguments (strings, numbers, booleans, Java objects).</summary>
    object? CallStatic(string method, object?[] args);
}
