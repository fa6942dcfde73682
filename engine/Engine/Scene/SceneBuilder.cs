/*
 * Turns JSON descriptions into live scene objects, either a whole scene through LoadScene or a
 * single tree through Build, which templates call as well. Build creates each object inactive,
 * adds components by type name, sets their fields by reflection through ApplyFields and Convert,
 * recurses into the children and applies the described active flag last. Convert throws on a value
 * it cannot use; Read and ApplyFields catch that, log it and carry on with the default.
 * AssetReferenceResolver is static state and must be set before a build that relies on it.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;
using Engine.Logging;

namespace Engine.Scene;

/// <summary>Builds object trees from their JSON description (scenes and templates share the form).</summary>
public static class SceneBuilder
{
    /// <summary>
    /// A static constructor runs before the first use of a static member, so the callback that
    /// clears the resolver is registered before anyone can set one.
    /// </summary>
    static SceneBuilder() => Hosting.ProcessState.Register(static () => AssetReferenceResolver = null);

    /// <summary>Resolves a string field value to an asset of the field's type (set by the asset package system).</summary>
    public static Func<string, Type, object?>? AssetReferenceResolver { get; set; }

    /// <summary>
    /// Loads a scene: {"name": "...", "objects": [ object, ... ]}; then completes the scene load. A scene loaded after
    /// the first replaces it: once it has been read, every root object not kept across scenes is destroyed, with its children.
    /// </summary>
    public static List<SceneObject> LoadScene(string json, string sceneName = "scene")
    {
        var result = new List<SceneObject>();
        var root = JsonInput.ParseAs<JsonObject>(json, $"scene {sceneName}", out var problem);
        if (root == null || root["objects"] is not JsonArray objects)
        {
            Log.Error(problem ?? $"scene {sceneName} has no \"objects\" array");
            // A failed read still completes the load, and because the unload comes later, the
            // objects of the current scene stay.
            World.CompleteSceneLoad();
            return result;
        }
        if (World.SceneLoaded) World.UnloadScene();
        foreach (var o in objects)
        {
            if (o is JsonObject desc) result.Add(Build(desc, null, "SceneObject"));
            else Log.Error($"scene {sceneName}: an object entry is not a JSON object");
        }
        World.CompleteSceneLoad();
        return result;
    }

    /// <summary>
    /// Builds one object tree from its description (name, active, position, keep, components with fields, children)
    /// under <paramref name="parent"/>; components wake only after the whole tree exists. Unknown component types are
    /// logged and skipped.
    /// </summary>
    /// <param name="fallbackName">The name when the description has none.</param>
    public static SceneObject Build(JsonObject desc, SceneObject? parent, string fallbackName)
    {
        var name = Read<string>(desc, "name", fallbackName, fallbackName) ?? fallbackName;
        var so = new SceneObject(name);
        var active = Read(desc, "active", true, name);
        // Build inactive so components wake only after the whole tree and its fields exist.
        so.SetActive(false);
        // Parenting while inactive leaves ActiveInHierarchy false before and after, so no
        // activation is triggered here.
        if (parent != null) so.SetParent(parent);
        if (desc["position"] != null)
            so.Position = Read(desc, "position", so.Position, name);
        if (Read(desc, "keep", false, name)) so.KeepAcrossScenes = true;

        if (desc["components"] is JsonArray comps)
        {
            foreach (var cn in comps)
            {
                if (cn is not JsonObject cdesc) continue;
                var typeName = Read(cdesc, "type", "", name) ?? "";
                var type = TypeResolver.Find(typeName);
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Log.Error($"{name}: unknown component type \"{typeName}\"");
                    continue;
                }
                var component = (Component)Activator.CreateInstance(type)!;
                // The callback runs after the component is attached but before the world is told
                // of it, so Awake sees the described values.
                so.AddComponent(component, c =>
                {
                    if (cdesc["fields"] is JsonObject fields) ApplyFields(c, fields, name);
                });
            }
        }
        if (desc["children"] is JsonArray children)
            foreach (var ch in children)
                if (ch is JsonObject chDesc) Build(chDesc, so, "SceneObject");
        // A child reaches this line while its parent is still inactive, so only its own flag
        // changes. The outermost call then flips ActiveInHierarchy for the whole tree in one step,
        // provided its own parent is active or absent.
        if (active) so.SetActive(true);
        return so;
    }

    // A described value of another kind is said in one line and the default is used.
    private static T? Read<T>(JsonObject desc, string key, T fallback, string objectName)
    {
        // A missing key and an explicit JSON null both read as null here, and both give the
        // fallback without a log line.
        var node = desc[key];
        if (node == null) return fallback;
        try
        {
            return (T?)Convert(node, typeof(T));
        }
        catch (Exception e) when (IsValueFault(e))
        {
            Log.Error(JsonInput.WrongType(objectName, key, ExpectedOf(typeof(T)), node));
            return fallback;
        }
    }

    // What a value of the wrong kind raises on its way into a field.
    private static bool IsValueFault(Exception e) =>
        e is FormatException or InvalidOperationException or JsonException or ArgumentException or OverflowException or NotSupportedException;

    /// <summary>
    /// Types not named here are described as a number, so reading another kind of value through
    /// Read needs its own case.
    /// </summary>
    private static string ExpectedOf(Type t) =>
        t == typeof(string) ? "a text" : t == typeof(bool) ? "true or false" : t == typeof(System.Numerics.Vector2) ? "an array of two numbers" : "a number";

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static void ApplyFields(Component c, JsonObject fields, string objectName)
    {
        var type = c.GetType();
        foreach (var (key, value) in fields)
        {
            // A field wins over a property of the same name. An unknown key is logged and the
            // remaining keys are still applied.
            MemberInfo? member = FindField(type, key) ?? (MemberInfo?)FindProperty(type, key);
            if (member == null)
            {
                Log.Error($"{objectName}: {type.Name} has no field \"{key}\"");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            try
            {
                // Conversion finishes before anything is assigned, so a value that fails leaves
                // the member as the constructor set it. JSON null converts to null and clears a
                // reference member.
                var converted = Convert(value, memberType);
                if (member is FieldInfo fi) fi.SetValue(c, converted);
                else ((PropertyInfo)member).SetValue(c, converted);
            }
            catch (Exception e) when (IsValueFault(e))
            {
                Log.Error($"{objectName}: cannot set {type.Name}.{key}: {e.Message}");
            }
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is searched by itself, most derived first. The walk stops before Component, which
        // keeps the engine's own fields out of reach.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(name, Members | BindingFlags.DeclaredOnly);
            if (f != null && (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() != null)) return f;
        }
        return null;
    }

    /// <summary>
    /// Inherited public properties count, including those of the engine's base classes, so a
    /// description can set Enabled. A non-public setter needs SerializedAttribute.
    /// </summary>
    private static PropertyInfo? FindProperty(Type type, string name)
    {
        var p = type.GetProperty(name, Members);
        if (p == null || !p.CanWrite) return null;
        return p.SetMethod!.IsPublic || p.GetCustomAttribute<SerializedAttribute>() != null ? p : null;
    }

    /// <summary>
    /// The order of the cases matters: the specific types come first and the general deserializer
    /// takes what is left.
    /// </summary>
    internal static object? Convert(JsonNode? value, Type type)
    {
        if (value == null) return null;
        // Unwrapping lets an int? member take the same path as int.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum)
        {
            // Names are case-sensitive, and an unknown one throws ArgumentException, which callers
            // treat as a value fault. A number is not checked against the defined members.
            if (value is JsonValue ev && ev.TryGetValue<string>(out var s)) return Enum.Parse(underlying, s, ignoreCase: false);
            return JsonInput.TryGetInt64(value, out var number)
                ? Enum.ToObject(underlying, number)
                : throw new FormatException("not a member name or a whole number: " + value.ToJsonString());
        }
        // A value that is not text is kept as its JSON text: 5 becomes "5" and true becomes
        // "true".
        if (underlying == typeof(string)) return value is JsonValue sv && sv.TryGetValue<string>(out var str) ? str : value.ToJsonString();
        if (underlying == typeof(bool)) return value.GetValue<bool>();
        // Reading as double accepts fractions, which round to the nearest whole number with halves
        // going to even: 2.5 gives 2 and 3.5 gives 4. A value outside the int range throws
        // OverflowException.
        if (underlying == typeof(int)) return System.Convert.ToInt32(value.GetValue<double>(), CultureInfo.InvariantCulture);
        if (underlying == typeof(long)) return System.Convert.ToInt64(value.GetValue<double>(), CultureInfo.InvariantCulture);
        if (underlying == typeof(float)) return (float)value.GetValue<double>();
        if (underlying == typeof(double)) return value.GetValue<double>();
        if (underlying == typeof(System.Numerics.Vector2))
        {
            // Elements after the second are ignored, so [1, 2, 9] gives (1, 2).
            if (value is JsonArray { Count: >= 2 } va && JsonInput.TryGetDouble(va[0], out var x) && JsonInput.TryGetDouble(va[1], out var y))
                return new System.Numerics.Vector2((float)x, (float)y);
            throw new FormatException("not an array of two numbers: " + value.ToJsonString());
        }
        if (underlying.IsArray && value is JsonArray arr)
        {
            var elem = underlying.GetElementType()!;
            var result = Array.CreateInstance(elem, arr.Count);
            // Elements go through Convert again, so arrays of enums, assets or arrays work. One
            // bad element throws and the whole array is dropped.
            for (var i = 0; i < arr.Count; i++) result.SetValue(Convert(arr[i], elem), i);
            return result;
        }
        if (typeof(EngineObject).IsAssignableFrom(underlying) && value is JsonValue rv && rv.TryGetValue<string>(out var path))
        {
            // Built-in resources are tried when no resolver is set or it returns null, so a
            // resolver can override a built-in path.
            var resolved = AssetReferenceResolver?.Invoke(path, underlying) ?? Content.BuiltinResources.Load(path, underlying);
            if (resolved == null) throw new InvalidOperationException($"asset \"{path}\" not found");
            return resolved;
        }
        return value.Deserialize(underlying);
    }
}
