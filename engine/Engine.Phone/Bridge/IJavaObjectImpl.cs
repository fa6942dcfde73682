namespace Engine.Phone.Bridge;

/// <summary>The desktop side of a Java object: its fields and methods, by name.</summary>
public interface IJavaObjectImpl
{
    string ClassName { get; }

    object? Get(string field);

    object? Call(string method, object?[] args);
}
