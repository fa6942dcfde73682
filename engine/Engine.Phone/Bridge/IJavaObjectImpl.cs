namespace Engine.Phone.Bridge;

/// <summary>The desktop side of a Java object: its fields and methods, by name.</summary>
public interface IJavaObjectImpl
{
    /// <summary>Fully qualified Java name of the object's class, as the journal and errors show it.</summary>
    string ClassName { get; }

    /// <summary>The value of an instance field; throws <see cref="JavaException"/> when there is none.</summary>
    object? Get(string field);

    /// <summary>
    /// Calls an instance method with the bridge's arguments (strings, numbers, booleans, Java objects already unwrapped
    /// to their implementations); returns its result, null for a void method.
    /// </summary>
    object? Call(string method, object?[] args);
}
