using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Json;

/// <summary>
/// Maps a config table, a JSON array of row objects, onto a record type, or a single JSON object onto one record.
/// A row's members are the record's constructor parameters and its settable properties, matched by name with the first
/// letter in either case ("priceCents" fills <c>PriceCents</c>). Constructor parameters without a default and
/// <c>required</c> properties must be present; a member the type does not have is an error (a misspelt key is caught,
/// not dropped). Member types: text, whole and fractional numbers, booleans, enumerations (by member name), their
/// nullable forms, arrays and lists of them, dictionaries with text or whole-number keys, and nested records. When the record has a
/// member "Id", two rows with the same id are an error. Every error is a <see cref="TableException"/> naming the file,
/// the row and the member. A type marked <see cref="TableFormatAttribute"/> is read with its keys in another spelling
/// (snake_case) or its rows under a key of an object, for files whose format another reader fixes.
/// </summary>
public static class TableReader
{
    /// <summary>The rows of the table <paramref name="text"/>; <paramref name="file"/> names it in errors.</summary>
    public static IReadOnlyList<T> ReadRows<T>(string text, string file) => (IReadOnlyList<T>)ReadRows(typeof(T), text, file);

    /// <summary>The record the JSON object <paramref name="text"/> describes.</summary>
    public static T ReadRecord<T>(string text, string file) => (T)ReadRecord(typeof(T), text, file);

    /// <summary>The rows of a table as a <c>List</c> of <paramref name="rowType"/> (the builder checks tables this way).</summary>
    public static IList ReadRows(Type rowType, string text, string file)
    {
        var shape = Shape.Of(rowType);
        var keys = shape.Format?.Keys ?? TableKeys.MemberName;
        var rowsKey = shape.Format?.RowsKey;
        var node = Parse(text, file);
        if (rowsKey != null && node is JsonObject wrapper)
        {
            foreach (var (key, _) in wrapper)
                if (key != rowsKey) throw new TableException(file, null, key, $"the table's object holds only \"{rowsKey}\"");
            node = wrapper[rowsKey];
        }
        if (node is not JsonArray rows)
            throw new TableException(file, null, null, "a table is a JSON array of row objects"
                + (rowsKey != null ? $", or an object with that array under \"{rowsKey}\"" : ""));
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(rowType))!;
        var idMember = shape.Members.FirstOrDefault(m => string.Equals(m.Name, "id", StringComparison.OrdinalIgnoreCase));
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = i + 1;
            if (rows[i] is not JsonObject o) throw new TableException(file, row, null, "a row is a JSON object");
            list.Add(ReadObject(rowType, o, new Where(file, row, "", keys)));
            if (idMember != null && o.FirstOrDefault(kv => idMember.Matches(kv.Key, keys)).Value is { } idNode)
            {
                var id = idNode.ToJsonString();
                if (ids.TryGetValue(id, out var first))
                    throw new TableException(file, row, idMember.Key(keys), $"{id} is the id of row {first} already");
                ids[id] = row;
            }
        }
        return list;
    }

    /// <summary>The record the JSON object <paramref name="text"/> describes, as a <paramref name="type"/>.</summary>
    public static object ReadRecord(Type type, string text, string file)
    {
        if (Parse(text, file) is not JsonObject o) throw new TableException(file, null, null, "a record is a JSON object");
        return ReadObject(type, o, new Where(file, null, "", TableKeys.MemberName));
    }

    private static JsonNode? Parse(string text, string file)
    {
        try
        {
            return JsonInput.Parse(text);
        }
        catch (JsonException e)
        {
            throw new TableException(file, null, null, "not valid JSON: " + e.Message);
        }
    }

    private static object ReadObject(Type type, JsonObject o, Where at)
    {
        var shape = Shape.Of(type);
        // A nested record without a format of its own is spelt like the record that holds it.
        var keys = shape.Format?.Keys ?? at.Keys;
        at = at with { Keys = keys };
        foreach (var (key, _) in o)
            if (!shape.Members.Any(m => m.Matches(key, keys)))
                throw at.Error(at.Path(key), $"{type.Name} has no member \"{key}\"");

        JsonNode? Find(Member m, out bool present)
        {
            foreach (var (key, value) in o)
                if (m.Matches(key, keys))
                {
                    present = true;
                    return value;
                }
            present = false;
            return null;
        }

        var args = new object?[shape.Parameters.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var p = shape.Parameters[i];
            var node = Find(p, out var present);
            if (present) args[i] = ReadValue(p.Type, node, at, p.Key(keys));
            else if (p.HasDefault) args[i] = p.Default;
            else throw at.Error(at.Path(p.Key(keys)), "missing");
        }
        object record;
        try
        {
            record = shape.Constructor.Invoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException or FormatException or InvalidOperationException)
        {
            throw at.Error(at.Prefix.TrimEnd('.'), $"refused by {type.Name}: {e.InnerException.Message}");
        }
        foreach (var prop in shape.Properties)
        {
            var node = Find(prop, out var present);
            if (!present)
            {
                if (prop.Required) throw at.Error(at.Path(prop.Key(keys)), "missing");
                continue;
            }
            prop.Property!.SetValue(record, ReadValue(prop.Type, node, at, prop.Key(keys)));
        }
        return record;
    }

    private static object? ReadValue(Type type, JsonNode? node, Where at, string member)
    {
        var path = at.Path(member);
        var underlying = Nullable.GetUnderlyingType(type);
        if (node == null)
        {
            if (underlying != null || !type.IsValueType) return null;
            throw at.Error(path, $"null where {Describe(type)} is expected");
        }
        type = underlying ?? type;
        if (type == typeof(string))
            return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Mismatch(at, path, type, node);
        if (type == typeof(bool))
            return node is JsonValue b && b.TryGetValue<bool>(out var flag) ? flag : throw Mismatch(at, path, type, node);
        if (type == typeof(int) || type == typeof(long))
        {
            if (node is not JsonValue n || !n.TryGetValue<double>(out var d)) throw Mismatch(at, path, type, node);
            var max = type == typeof(int) ? int.MaxValue : long.MaxValue;
            var min = type == typeof(int) ? int.MinValue : long.MinValue;
            if (d != Math.Floor(d) || d > max || d < min) throw Mismatch(at, path, type, node);
            return type == typeof(int) ? (object)(int)d : (long)d;
        }
        if (type == typeof(double) || type == typeof(float))
        {
            if (node is not JsonValue n || !n.TryGetValue<double>(out var d)) throw Mismatch(at, path, type, node);
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            if (node is JsonValue e && e.TryGetValue<string>(out var name) && Array.Find(names, n => Key(n, at.Keys, enumValue: true) == name) is { } found)
                return Enum.Parse(type, found);
            throw at.Error(path, $"expected one of {string.Join(", ", names.Select(n => Key(n, at.Keys, enumValue: true)))}, found {Shown(node)}");
        }
        if (DictionaryTypes(type) is var (keyType, valueType))
        {
            if (node is not JsonObject o) throw Mismatch(at, path, type, node);
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;
            foreach (var (key, value) in o)
            {
                object k = key;
                if (keyType == typeof(int))
                {
                    if (!int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
                        throw at.Error(path, $"the key \"{key}\" is not a whole number");
                    k = n;
                }
                dict[k] = ReadValue(valueType, value, at, member + "." + key);
            }
            return dict;
        }
        if (ElementType(type) is { } elementType)
        {
            if (node is not JsonArray a) throw Mismatch(at, path, type, node);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            for (var i = 0; i < a.Count; i++) list.Add(ReadValue(elementType, a[i], at, $"{member}[{i}]"));
            if (!type.IsArray) return list;
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        if (node is not JsonObject inner) throw Mismatch(at, path, type, node);
        return ReadObject(type, inner, at with { Prefix = path + "." });
    }

    /// <summary>The key and value types of a dictionary with text or whole-number keys.</summary>
    private static (Type Key, Type Value)? DictionaryTypes(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        return (def == typeof(Dictionary<,>) || def == typeof(IReadOnlyDictionary<,>) || def == typeof(IDictionary<,>))
            && (args[0] == typeof(string) || args[0] == typeof(int)) ? (args[0], args[1]) : null;
    }

    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IReadOnlyList<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyCollection<>) ? t.GetGenericArguments()[0] : null;
    }

    private static TableException Mismatch(Where at, string path, Type type, JsonNode node) =>
        at.Error(path, $"expected {Describe(type)}, found {Shown(node)}");

    private static string Describe(Type t) =>
        t == typeof(string) ? "a text"
        : t == typeof(bool) ? "true or false"
        : t == typeof(int) || t == typeof(long) ? "a whole number"
        : t == typeof(double) || t == typeof(float) ? "a number"
        : DictionaryTypes(t) != null ? "an object"
        : ElementType(t) != null ? "an array"
        : "an object (" + t.Name + ")";

    private static string Shown(JsonNode node)
    {
        var s = node.ToJsonString();
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    /// <summary>
    /// How <paramref name="name"/> (a member's or, with <paramref name="enumValue"/>, an enumeration value's) is
    /// written under <paramref name="keys"/>; by default a member with its first letter in lower case, a value as it is.
    /// </summary>
    private static string Key(string name, TableKeys keys, bool enumValue = false)
    {
        if (keys != TableKeys.SnakeCase) return enumValue ? name : char.ToLowerInvariant(name[0]) + name[1..];
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // A word starts at a capital after a small letter or digit, or at the last capital of a run ("HTTPCode").
            if (char.IsUpper(c) && i > 0 && (!char.IsUpper(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]))) && name[i - 1] != '_')
                sb.Append('_');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    private readonly record struct Where(string File, int? Row, string Prefix, TableKeys Keys)
    {
        public string Path(string member) => Prefix + member;

        public TableException Error(string member, string message) => new(File, Row, member.Length == 0 ? null : member, message);
    }

    private sealed record Member(string Name, Type Type, bool HasDefault, object? Default, bool Required, PropertyInfo? Property)
    {
        /// <summary>The member's key in a file spelt by <paramref name="keys"/>, as errors name it.</summary>
        public string Key(TableKeys keys) => TableReader.Key(Name, keys);

        public bool Matches(string key, TableKeys keys) => keys == TableKeys.SnakeCase ? key == Key(keys) : key == Name || key == Key(keys);
    }

    private sealed class Shape
    {
        // Held weakly: a shape of a collectible type (game code of a development run, the builder's table check) must
        // not keep its load context from unloading.
        private static readonly ConditionalWeakTable<Type, Shape> Known = new();

        public required ConstructorInfo Constructor { get; init; }
        public required Member[] Parameters { get; init; }
        public required Member[] Properties { get; init; }
        public TableFormatAttribute? Format { get; init; }
        public IEnumerable<Member> Members => Parameters.Concat(Properties);

        public static Shape Of(Type type) => Known.GetValue(type, Make);

        private static Shape Make(Type type)
        {
            // The constructor with the most parameters: a positional record's primary one, or the parameterless one.
            var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                ?? throw new ArgumentException($"{type.Name} has no public constructor");
            var parameters = ctor.GetParameters()
                .Select(p => new Member(p.Name!, p.ParameterType, p.HasDefaultValue, p.HasDefaultValue ? p.DefaultValue : null, false, null)).ToArray();
            var names = new HashSet<string>(parameters.Select(p => p.Name), StringComparer.OrdinalIgnoreCase);
            var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !names.Contains(p.Name))
                .Select(p => new Member(p.Name, p.PropertyType, false, null,
                    p.GetCustomAttributes().Any(a => a.GetType().Name == "RequiredMemberAttribute"), p)).ToArray();
            return new Shape
            {
                Constructor = ctor,
                Parameters = parameters,
                Properties = properties,
                Format = type.GetCustomAttribute<TableFormatAttribute>(inherit: false),
            };
        }
    }
}

/// <summary>A config table or record that does not fit its type: the file, the row (from 1) and the member say where.</summary>
public sealed class TableException : Exception
{
    /// <summary>
    /// The error at <paramref name="file"/>, <paramref name="row"/> and <paramref name="member"/>; its message reads
    /// "file, row N, member "m": problem".
    /// </summary>
    /// <param name="row">The row, from 1; null for the whole file.</param>
    /// <param name="member">The member's path in the row; null for the whole row or file.</param>
    public TableException(string file, int? row, string? member, string problem)
        : base(file + (row is { } r ? $", row {r}" : "") + (member != null ? $", member \"{member}\"" : "") + ": " + problem)
    {
        File = file;
        Row = row;
        Member = member;
        Problem = problem;
    }

    /// <summary>The table's file.</summary>
    public string File { get; }

    /// <summary>The row, counted from 1; null for an error of the whole file.</summary>
    public int? Row { get; }

    /// <summary>The member's path in the row ("rewards[1].count"); null for an error of the whole row or file.</summary>
    public string? Member { get; }

    /// <summary>What is wrong.</summary>
    public string Problem { get; }
}
