namespace Engine.Phone.Bridge;

/// <summary>A Java object reached through the bridge (the current activity, a service object).</summary>
public sealed class JavaObject
{
    /// <summary>Wraps a desktop implementation of a Java object.</summary>
    public JavaObject(IJavaObjectImpl impl) => Impl = impl;

    /// <summary>
    /// The desktop implementation behind the object; passing the object as an argument to the bridge hands over this.
    /// </summary>
    public IJavaObjectImpl Impl { get; }

    /// <summary>Fully qualified Java name of the object's class.</summary>
    public string ClassName => Impl.ClassName;

    /// <summary>
    /// Reads an instance field converted to <typeparamref name="T"/>; a Java object arrives as a <see
    /// cref="JavaObject"/>.
    /// </summary>
    /// <returns>The value, or the default of <typeparamref name="T"/> when the field holds null.</returns>
    /// <exception cref="JavaException">The field is missing or its value is not a <typeparamref name="T"/>.</exception>
    public T? Get<T>(string field) => JavaClass.Convert<T>(Impl.Get(field));

    /// <summary>
    /// Calls an instance method and ignores its result; <see cref="JavaObject"/> arguments are passed as their
    /// implementations, and the call is recorded in <see cref="JavaBridge.Journal"/> as "Class#".
    /// </summary>
    public void Call(string method, params object?[] args)
    {
        // Recorded before the call, so one that throws is still handed to the journal. The "#"
        // tells object calls from static ones.
        JavaBridge.Record(ClassName + "#", method, args);
        Impl.Call(method, Unwrap(args));
    }

    /// <summary>Calls an instance method and converts its result as <see cref="Get{T}"/> does.</summary>
    /// <returns>The result, or the default of <typeparamref name="T"/> when the method returned null.</returns>
    public T? Call<T>(string method, params object?[] args)
    {
        JavaBridge.Record(ClassName + "#", method, args);
        return JavaClass.Convert<T>(Impl.Call(method, Unwrap(args)));
    }

    /// <summary>
    /// Fills a copy because the recorded JavaCall refers to the original array, which must keep its
    /// wrappers. Only top-level arguments are unwrapped, not those inside a nested array.
    /// </summary>
    private static object?[] Unwrap(object?[] args)
    {
        var copy = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) copy[i] = args[i] is JavaObject j ? j.Impl : args[i];
        return copy;
    }
}
