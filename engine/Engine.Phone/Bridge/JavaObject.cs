/*
 * Lets callers work with JavaObject while implementations see IJavaObjectImpl: Unwrap strips the
 * wrapper from arguments, and JavaClass.Convert puts it on results.
 */
namespace Engine.Phone.Bridge;

/// <summary>A Java object reached through the bridge (the current activity, a service object).</summary>
public sealed class JavaObject
{
    public JavaObject(IJavaObjectImpl impl) => Impl = impl;

    public IJavaObjectImpl Impl { get; }

    public string ClassName => Impl.ClassName;

    public T? Get<T>(string field) => JavaClass.Convert<T>(Impl.Get(field));

    public void Call(string method, params object?[] args)
    {
        // Recorded before the call, so one that throws is still handed to the journal. The "#"
        // tells object calls from static ones.
        JavaBridge.Record(ClassName + "#", method, args);
        Impl.Call(method, Unwrap(args));
    }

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
