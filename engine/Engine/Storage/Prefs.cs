using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Json;
using Engine.Logging;
using Engine.Platform;

namespace Engine.Storage;

/// <summary>
/// The preference store of integers and strings, kept in "prefs.json" in the persistent data folder.
/// Changes are saved atomically at the end of the frame that made them, on <see cref="Save"/> and at quit. A save the
/// disk refuses (full, read-only, the file name taken by a folder) is logged once and tried again at the next save;
/// the values stay in memory and the program goes on.
/// </summary>
public static class Prefs
{
    static Prefs() => ProcessState.Register(Unload);

    /// <summary>Name of the preference file in the persistent data folder.</summary>
    public const string FileName = "prefs.json";

    private static Dictionary<string, JsonNode?>? _values;
    private static bool _dirty;
    private static bool _saveFailureLogged;

    /// <summary>Full path of the preference file.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// The whole number stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or
    /// it is not one.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        var node = Values().GetValueOrDefault(key);
        // Any writer of the file may have written a whole number as 3.0.
        return JsonInput.TryGetInt32(node, out var i) ? i : defaultValue;
    }

    /// <summary>Stores a whole number under <paramref name="key"/>; saved at the end of the frame.</summary>
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>
    /// The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not
    /// text.
    /// </summary>
    public static string GetString(string key, string defaultValue = "")
    {
        var node = Values().GetValueOrDefault(key);
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    /// <summary>Stores a text under <paramref name="key"/>; saved at the end of the frame.</summary>
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    /// <summary>Whether a value of any type is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Values().ContainsKey(key);

    /// <summary>Removes the value under <paramref name="key"/>; an unknown key is ignored.</summary>
    public static void DeleteKey(string key)
    {
        if (Values().Remove(key)) _dirty = true;
    }

    /// <summary>Removes every value.</summary>
    public static void DeleteAll()
    {
        Values().Clear();
        _dirty = true;
    }

    /// <summary>Writes the changed values to the file now; nothing happens when nothing changed.</summary>
    public static void Save()
    {
        if (_values == null || !_dirty) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailureLogged) Log.Error($"preference file {FilePath} could not be saved, values kept in memory: {e.Message}");
            _saveFailureLogged = true;
            return;
        }
        _dirty = false;
        _saveFailureLogged = false;
    }

    /// <summary>Forgets the in-memory store so the next read loads the file again (a new process, in tests).</summary>
    public static void Unload()
    {
        _values = null;
        _dirty = false;
        _saveFailureLogged = false;
    }

    private static void Set(string key, JsonNode value)
    {
        Values()[key] = value;
        _dirty = true;
    }

    private static Dictionary<string, JsonNode?> Values()
    {
        if (_values != null) return _values;
        _values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return _values;
        try
        {
            if (JsonInput.Parse(File.ReadAllText(path)) is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (k, v) in obj) _values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            Log.Error($"preference file {path} is damaged and was ignored: {e.Message}");
        }
        return _values;
    }
}
