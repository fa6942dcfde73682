using Engine.Assets;
using Engine.Assets.Operations;
using Engine.Hosting;
using Engine.Json;

namespace GameCommon;

/// <summary>
/// Typed config tables for game code. A table is a JSON array of row objects in an asset package
/// ("Assets/Config/NAME.json" of "ConfigPackage" unless said otherwise); <see cref="Load{T}(string, string)"/> maps it onto a record
/// type by the rules of <see cref="TableReader"/> (a type marked <see cref="TableFormatAttribute"/> reads a file in
/// another reader's format: snake_case keys, the rows under a key). A row type marked <see cref="GameTableAttribute"/> is also checked by
/// the package builder when it publishes, so a bad table fails the build before any client reads it. Tables are read
/// once and kept for the session.
/// </summary>
public static class GameTables
{
    static GameTables() => ProcessState.Register(Cache.Clear);

    private static readonly Dictionary<(Type, string, string), object> Cache = new();

    /// <summary>Forgets the tables read from <paramref name="package"/> (a development run reloaded it), or every
    /// table when null (the game code that read them was unloaded).</summary>
    internal static void Forget(string? package)
    {
        foreach (var key in Cache.Keys.Where(k => package == null || k.Item2 == package).ToList()) Cache.Remove(key);
    }

    /// <summary>
    /// The rows of table <paramref name="name"/> as <typeparamref name="T"/>. A missing file or a row that does not fit
    /// the type gives an empty list and one error in the log naming the file, the row and the member.
    /// </summary>
    public static IReadOnlyList<T> Load<T>(string name, string package = GameTableAttribute.DefaultPackage) =>
        Read(name, package, (text, file) => TableReader.ReadRows<T>(text, file)) ?? Array.Empty<T>();

    /// <summary>The table that <typeparamref name="T"/>'s <see cref="GameTableAttribute"/> names.</summary>
    public static IReadOnlyList<T> Load<T>()
    {
        var table = TableOf(typeof(T));
        return Load<T>(table.Name, table.Package);
    }

    /// <summary>
    /// The one record that file <paramref name="name"/> holds (a JSON object: the game's settings); null, with the
    /// error logged, when it is missing or does not fit.
    /// </summary>
    public static T? LoadRecord<T>(string name, string package = GameTableAttribute.DefaultPackage) where T : class =>
        Read(name, package, (text, file) => TableReader.ReadRecord<T>(text, file));

    /// <summary>The record in the file that <typeparamref name="T"/>'s <see cref="GameTableAttribute"/> names.</summary>
    public static T? LoadRecord<T>() where T : class
    {
        var table = TableOf(typeof(T));
        return LoadRecord<T>(table.Name, table.Package);
    }

    private static T? Read<T>(string name, string package, Func<string, string, T> read) where T : class
    {
        var key = (typeof(T), package, name);
        if (Cache.TryGetValue(key, out var known)) return (T)known;
        var location = GameTableAttribute.Location(name);
        var file = package + ":" + location;
        var p = AssetPackages.TryGetPackage(package);
        if (p == null)
        {
            GameLogger.Error($"[GameTables] {file}: the package is not ready");
            return null;
        }
        var handle = p.LoadRawFileSync(location);
        var text = handle.Status == EOperationStatus.Succeed ? handle.GetRawFileText() : null;
        var error = handle.LastError;
        handle.Release();
        if (text == null)
        {
            GameLogger.Error($"[GameTables] {file}: not found ({error})");
            return null;
        }
        try
        {
            var value = read(text, file);
            Cache[key] = value;
            return value;
        }
        catch (TableException e)
        {
            GameLogger.Error("[GameTables] " + e.Message);
            return null;
        }
    }

    private static GameTableAttribute TableOf(Type t) =>
        t.GetCustomAttributes(typeof(GameTableAttribute), false).OfType<GameTableAttribute>().FirstOrDefault()
        ?? throw new ArgumentException($"{t.Name} names no table: give it [GameTable(\"name\")] or pass the name");
}
