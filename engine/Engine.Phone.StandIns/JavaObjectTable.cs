using Engine.Phone.Bridge;

namespace Engine.Phone.StandIns;

/// <summary>An object implementation made of tables: fields and methods by name.</summary>
public sealed class JavaObjectTable : IJavaObjectImpl
{
    public JavaObjectTable(string className) => ClassName = className;

    public string ClassName { get; }

    public Dictionary<string, Func<object?>> Fields { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Func<object?[], object?>> Methods { get; } = new(StringComparer.Ordinal);

    public object? Get(string field) =>
        Fields.TryGetValue(field, out var f) ? f() : throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{field}");

    public object? Call(string method, object?[] args) =>
        Methods.TryGetValue(method, out var m) ? m(args) : throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.{method}");
}
