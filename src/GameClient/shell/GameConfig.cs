using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Hosting;
using Engine.Json;

namespace GameCommon;

/// <summary>The build's read-only configuration: the JSON object of the built-in text resource "Config".</summary>
public static partial class GameConfig
{
    static GameConfig() => ProcessState.Register(Forget);

    /// <summary>Set to false by <see cref="Initialize"/>; nothing in the core reads it (free for game code).</summary>
    public static bool useLocalConfig;
    /// <summary>
    /// Whether the configuration marks a web build for desktop browsers (key "IsWebPC" is 1); set by <see
    /// cref="Initialize"/>.
    /// </summary>
    public static bool IsWebPC;

    private const string GAME_CONFIG_FILENAME = "Config";
    private static JsonObject? _config;

    /// <summary>
    /// Loads the built-in configuration "Config" and sets <see cref="IsWebPC"/>; the boot calls it. A missing or broken
    /// file leaves the store empty (every getter then returns its default).
    /// </summary>
    public static void Initialize()
    {
        GameLogger.Log("Init GameConfig start!");
        _config = LoadConfig();
        useLocalConfig = false;
        IsWebPC = GetIntValue("IsWebPC", 0) == 1;
        var autoUpdate = GetIntValue("IsAutoUpdate", 0);
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "-----------GameConfig,IsWebPC:{0},IsAutoUpdate:{1}", IsWebPC ? "True" : "False", autoUpdate));
        GameLogger.Log("Init GameConfig end!");
    }

    /// <summary>
    /// The configuration document, read from the built-in resources, as <see cref="LoadResourceConfig"/>.
    /// </summary>
    public static JsonObject? LoadConfig() => LoadResourceConfig();

    /// <summary>
    /// The built-in resource "Config" as a JSON object; null when it is missing or not a JSON object (a parse failure
    /// is logged).
    /// </summary>
    public static JsonObject? LoadResourceConfig()
    {
        try
        {
            var asset = BuiltinResources.LoadText(GAME_CONFIG_FILENAME);
            if (asset == null) return null;
            return JsonInput.Parse(asset.Text) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            GameLogger.Error("---------load GameConfig error: " + e.Message);
            return null;
        }
    }

    /// <summary>Uses a document directly (tests, and hosts that load the configuration themselves).</summary>
    public static void SetConfigForTests(JsonObject? document)
    {
        _config = document;
    }

    private static void Forget()
    {
        _config = null;
        IsWebPC = false;
        useLocalConfig = false;
    }

    private static bool TryGet(string key, out JsonNode? value)
    {
        value = null;
        return _config != null && _config.TryGetPropertyValue(key, out value);
    }

    /// <summary>The value's text form; a null default stands for "no default" (an absent key yields null).</summary>
    [return: NotNullIfNotNull(nameof(defReturn))]
    public static string? GetStringValue(string key, string? defReturn)
    {
        if (!TryGet(key, out var v)) return defReturn;
        return TextForm(v);
    }

    /// <summary>
    /// A localised on-screen text: the key is the prefix followed by the current language code ("UpdateTipsText_cn").
    /// Null when the configuration has no such text.
    /// </summary>
    public static string? GetLangText(string keyPrefix) => GetStringValue(keyPrefix + LangManager.GetInstance().GetCurLang(), null);

    /// <summary>
    /// The integer under <paramref name="key"/> (a whole number or its decimal text), or <paramref name="defReturn"/>
    /// when the key is absent.
    /// </summary>
    /// <exception cref="FormatException">The value is no whole number; the message names the key.</exception>
    /// <exception cref="OverflowException">The value does not fit in 32 bits; the message names the key.</exception>
    public static int GetIntValue(string key, int defReturn)
    {
        if (!TryGet(key, out var v)) return defReturn;
        return IntForm(v, key);
    }

    // The keys read as integers; each package's "package_type" is one too.
    private static readonly string[] IntegerKeys = ["IsWebPC", "IsAutoUpdate"];

    private const string IntegerForm = "an integer (a whole number or its decimal text, within 32 bits)";

    /// <summary>
    /// The first value of <paramref name="document"/> that a getter here would refuse, said in one line that names the
    /// key and the type it is read as; null when every value reads. For checking a configuration before start-up.
    /// </summary>
    public static string? TypeProblem(JsonObject document, string what)
    {
        foreach (var key in IntegerKeys)
            if (document.TryGetPropertyValue(key, out var v) && !Reads(v))
                return JsonInput.WrongType(what, key, IntegerForm, v);
        if (!document.TryGetPropertyValue("packages", out var packages) || packages == null) return null;
        if (packages is not JsonArray list) return JsonInput.WrongType(what, "packages", "an array of objects", packages);
        for (var i = 0; i < list.Count; i++)
            if (list[i] is JsonObject o && o.TryGetPropertyValue("package_type", out var type) && !Reads(type))
                return JsonInput.WrongType(what, $"packages[{i}].package_type", IntegerForm, type);
        return null;

        static bool Reads(JsonNode? v)
        {
            try
            {
                IntForm(v);
                return true;
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                return false;
            }
        }
    }

    /// <summary><see cref="IntForm(JsonNode?)"/>, with a failure that names the value.</summary>
    private static int IntForm(JsonNode? v, string name)
    {
        try
        {
            return IntForm(v);
        }
        catch (FormatException e)
        {
            throw new FormatException($"configuration value {name} is not an integer: {v?.ToJsonString()}", e);
        }
        catch (OverflowException e)
        {
            throw new OverflowException($"configuration value {name} is beyond a 32-bit integer: {v?.ToJsonString()}", e);
        }
    }

    /// <summary>
    /// An integer as stored; a string parsed as decimal (empty reads 0); a floating value to the nearest integer, halves
    /// to even. Objects, arrays and booleans read 0. A string that is no integer, or a value beyond int32, throws.
    /// </summary>
    private static int IntForm(JsonNode? v)
    {
        if (v is not JsonValue jv) return 0;
        switch (jv.GetValueKind())
        {
            case JsonValueKind.String:
                var s = jv.GetValue<string>();
                return s.Length == 0 ? 0 : int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
            case JsonValueKind.Number:
                if (jv.TryGetValue<int>(out var i)) return i;
                if (jv.TryGetValue<long>(out var l)) return checked((int)l);
                return checked((int)Math.Round(jv.GetValue<double>(), MidpointRounding.ToEven));
            default:
                return 0;
        }
    }

    /// <summary>
    /// True when the value under <paramref name="key"/> is JSON true (anything else is false), or <paramref
    /// name="defReturn"/> when the key is absent.
    /// </summary>
    public static bool GetBoolValue(string key, bool defReturn)
    {
        if (!TryGet(key, out var v)) return defReturn;
        return v is JsonValue jv && jv.GetValueKind() == JsonValueKind.True;
    }

    /// <summary>
    /// The number under <paramref name="key"/> (a number or a text of one; other values give 0), or <paramref
    /// name="defReturn"/> when the key is absent.
    /// </summary>
    /// <exception cref="FormatException">The value is a text that is not a number.</exception>
    public static float GetFloatValue(string key, float defReturn)
    {
        if (!TryGet(key, out var v)) return defReturn;
        if (v is not JsonValue jv) return 0f;
        try
        {
            return jv.GetValueKind() switch
            {
                JsonValueKind.String => float.Parse(jv.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture),
                JsonValueKind.Number => (float)jv.GetValue<double>(),
                _ => 0f,
            };
        }
        catch (FormatException e)
        {
            throw new FormatException($"configuration value {key} is not a number: {jv.ToJsonString()}", e);
        }
    }

    /// <summary>
    /// The package list of the key "packages": each entry's "package_name" and "package_type", in order; empty when
    /// there is none.
    /// </summary>
    public static List<GamePackageInfo> LoadPackageConfig()
    {
        var list = new List<GamePackageInfo>();
        if (_config?["packages"] is not JsonArray packages) return list;
        for (var i = 0; i < packages.Count; i++)
        {
            if (packages[i] is not JsonObject o) continue;
            list.Add(new GamePackageInfo
            {
                name = TextForm(o["package_name"]),
                pkgType = IntForm(o["package_type"], $"packages[{i}].package_type"),
            });
        }
        return list;
    }

    /// <summary>A string as stored, a number in decimal text, a boolean as "True" or "False".</summary>
    private static string TextForm(JsonNode? v) => v switch
    {
        null => "",
        JsonValue jv => jv.GetValueKind() switch
        {
            JsonValueKind.String => jv.GetValue<string>(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => jv.ToJsonString(),
        },
        _ => v.ToJsonString(),
    };
}
