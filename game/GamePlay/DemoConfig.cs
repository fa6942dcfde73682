/*
 * Holds the game's settings in init-only properties whose initialisers double as the defaults.
 * Parse builds a default instance first and hands its values on as fallbacks, so a bad or missing
 * member costs only itself. Text that does not parse to an object gives null, and CodeRoot then
 * falls back to a plain new DemoConfig.
 */
using System.Text.Json.Nodes;
using GameCore.Services;

namespace GamePlay;

/// <summary>The game's settings from the configuration package ("Assets/Config/game.json").</summary>
public sealed class DemoConfig
{
    public string Title { get; init; } = "星夜远征";

    public string Room { get; init; } = "星夜一号";

    /// <summary>"tcp" or "ws": the transport to the room service.</summary>
    public string Transport { get; init; } = "tcp";

    public DemoProduct Product { get; init; } = new("demo.moonlight.pack", "月光礼包", 600, "CNY");

    public string BattleLocation { get; init; } = "Assets/Config/battle.json";

    public string SkillsLocation { get; init; } = "Assets/Config/skills.json";

    public string BuffsLocation { get; init; } = "Assets/Config/buffs.json";

    /// <summary>Unit id → portrait location in the default package.</summary>
    public IReadOnlyDictionary<int, string> Portraits { get; init; } = new Dictionary<int, string>();

    /// <summary>Reads the settings; missing members keep their defaults, a text that is no JSON object gives null.</summary>
    public static DemoConfig? Parse(string json)
    {
        JsonObject? doc;
        try
        {
            doc = JsonNode.Parse(json) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
        if (doc == null) return null;
        var d = new DemoConfig();
        var portraits = new Dictionary<int, string>();
        // Member names must parse as int and values must be strings; other entries are skipped one
        // by one. "3": "a.png" is kept, while "x": "a.png" is dropped.
        if (doc["portraits"] is JsonObject p)
            foreach (var (k, v) in p)
                if (int.TryParse(k, out var id) && v is JsonValue s && s.TryGetValue<string>(out var loc)) portraits[id] = loc;
        var product = d.Product;
        // Merged field by field: a product with only a name keeps the default id, price and
        // currency. A price such as 6.5 or "700" is no int, so 600 stays.
        if (doc["product"] is JsonObject pr)
            product = new DemoProduct(Str(pr, "id", product.Id), Str(pr, "name", product.Name),
                pr["priceCents"] is JsonValue pc && pc.TryGetValue<int>(out var cents) ? cents : product.PriceCents,
                Str(pr, "currency", product.Currency));
        return new DemoConfig
        {
            Title = Str(doc, "title", d.Title),
            Room = Str(doc, "room", d.Room),
            Transport = Str(doc, "transport", d.Transport),
            Product = product,
            BattleLocation = Str(doc, "battle", d.BattleLocation),
            SkillsLocation = Str(doc, "skills", d.SkillsLocation),
            BuffsLocation = Str(doc, "buffs", d.BuffsLocation),
            Portraits = portraits,
        };
    }

    /// <summary>
    /// An empty string counts as missing, so "room": "" keeps the default name; numbers are not
    /// converted to text.
    /// </summary>
    private static string Str(JsonObject o, string key, string def) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : def;
}
