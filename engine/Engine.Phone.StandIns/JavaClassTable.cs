using Engine.Phone.Bridge;

namespace Engine.Phone.StandIns;

/// <summary>A class implementation made of tables: static fields and static methods by name.</summary>
public sealed class JavaClassTable : IJavaClassImpl
{
    private readonly string _name;

    public JavaClassTable(string name) => _name = name;

    public Dictionary<string, Func<object?>> Fields { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Func<object?[], object?>> Methods { get; } = new(StringComparer.Ordinal);

    public object? GetStatic(string field) =>
        Fields.TryGetValue(field, out var f) ? f() : throw new JavaException($"java.lang.NoSuchFieldError: {_name}.{field}");

    public object? CallStatic(string method, object?[] args) =>
        Methods.TryGetValue(method, out var m) ? m(args) : throw new JavaException($"java.lang.NoSuchMethodError: {_name}.{method}");
}
