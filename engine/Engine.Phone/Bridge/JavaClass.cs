namespace Engine.Phone.Bridge;

/// <summary>A Java class reached through the bridge.</summary>
public sealed class JavaClass
{
    private readonly IJavaClassImpl _impl;

    /// <summary>Looks the class up by its fully qualified name.</summary>
    /// <exception cref="JavaException">
    /// No class of that name is registered ("java.lang.ClassNotFoundException: name").
    /// </exception>
    public JavaClass(string className)
    {
        ClassName = className;
        // Throws JavaException for an unregistered name. The instance keeps this implementation
        // even if the name is later registered anew or removed.
        _impl = JavaBridge.Lookup(className);
    }

    /// <summary>Fully qualified Java name the class was looked up by.</summary>
    public string ClassName { get; }

    /// <summary>
    /// Reads a static field converted to <typeparamref name="T"/>; a Java object arrives as a <see cref="JavaObject"/>.
    /// </summary>
    /// <returns>The value, or the default of <typeparamref name="T"/> when the field holds null.</returns>
    /// <exception cref="JavaException">The field is missing or its value is not a <typeparamref name="T"/>.</exception>
    public T? GetStatic<T>(string field) => Convert<T>(_impl.GetStatic(field));

    /// <summary>
    /// Calls a static method and ignores its result; the call is recorded in <see cref="JavaBridge.Journal"/>. A
    /// missing method throws <see cref="JavaException"/>.
    /// </summary>
    public void CallStatic(string method, params object?[] args)
    {
        JavaBridge.Record(ClassName, method, args);
        _impl.CallStatic(method, args);
    }

    /// <summary>
    /// Calls a static method and converts its result as <see cref="GetStatic{T}"/> does; the call is recorded in <see
    /// cref="JavaBridge.Journal"/>.
    /// </summary>
    /// <returns>The result, or the default of <typeparamref name="T"/> when the method returned null.</returns>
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
