/*
 * Resolves a class name to its registered implementation once, then forwards to it, handing each
 * method call to the journal first and passing typed results through Convert, which JavaObject
 * shares.
 */
namespace Engine.Phone.Bridge;

/// <summary>A Java class reached through the bridge.</summary>
public sealed class JavaClass
{
    private readonly IJavaClassImpl _impl;

    public JavaClass(string className)
    {
        ClassName = className;
        // Throws JavaException for an unregistered name. The instance keeps this implementation
        // even if the name is later registered anew or removed.
        _impl = JavaBridge.Lookup(className);
    }

    public string ClassName { get; }

    public T? GetStatic<T>(string field) => Convert<T>(_impl.GetStatic(field));

    public void CallStatic(string method, params object?[] args)
    {
        JavaBridge.Record(ClassName, method, args);
        _impl.CallStatic(method, args);
    }

    public T? CallStatic<T>(string method, params object?[] args)
    {
        JavaBridge.Record(ClassName, method, args);
        return Convert<T>(_impl.CallStatic(method, args));
    }

    /// <summary>
    /// Null becomes T's default, so 0 for int. Numbers are not converted: a boxed int requested as
    /// long throws. Implementations are wrapped only when T is exactly JavaObject.
    /// </summary>
    internal static T? Convert<T>(object? value) => value switch
    {
        null => default,
        T t => t,
        IJavaObjectImpl o when typeof(T) == typeof(JavaObject) => (T)(object)new JavaObject(o),
        _ => throw new JavaException($"bridge value of type {value.GetType().Name} is not {typeof(T).Name}"),
    };
}
