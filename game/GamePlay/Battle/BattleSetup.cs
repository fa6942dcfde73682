using System.Text.Json.Nodes;
using Engine.Json;

namespace GamePlay.Battle;

/// <summary>What the view needs to know from the battle texts: skill names, each unit's special skill, field and time limit.</summary>
public sealed class BattleSetup
{
    public Dictionary<int, string> SkillNames { get; } = new();

    /// <summary>Unit id → its first special skill (the one <c>BC_CastSkill</c> asks for), when it has one.</summary>
    public Dictionary<int, int> SpecialSkill { get; } = new();

    public float FieldWidth { get; private set; } = 20;

    public float TimeLimit { get; private set; } = 90;

    public bool Auto { get; private set; }

    public static BattleSetup Read(string skillsJson, string settingsJson)
    {
        var setup = new BattleSetup();
        var passive = new HashSet<int>();
        var skills = Parse(skillsJson);
        var list = skills as JsonArray ?? (skills as JsonObject)?["skills"] as JsonArray;
        foreach (var s in list?.OfType<JsonObject>() ?? [])
        {
            if (!JsonInput.TryGetInt32(s["id"], out var id)) continue;
            setup.SkillNames[id] = s["name"]?.ToString() ?? "技能";
            if (s["passive"] != null) passive.Add(id);
        }
        if (Parse(settingsJson) is JsonObject settings)
        {
            if (JsonInput.TryGetDouble(settings["field_width"], out var w) && w > 0) setup.FieldWidth = (float)w;
            if (JsonInput.TryGetDouble(settings["time_limit"], out var t) && t > 0) setup.TimeLimit = (float)t;
            if (settings["auto"] is JsonValue au && au.TryGetValue<bool>(out var a)) setup.Auto = a;
            foreach (var team in (settings["teams"] as JsonArray)?.OfType<JsonObject>() ?? [])
                foreach (var unit in (team["units"] as JsonArray)?.OfType<JsonObject>() ?? [])
                {
                    if (!JsonInput.TryGetInt32(unit["id"], out var uid)) continue;
                    var active = (unit["skills"] as JsonArray)?.Select(n => JsonInput.TryGetInt32(n, out var k) ? k : 0)
                        .Where(k => k > 0 && !passive.Contains(k)).ToList() ?? [];
                    // The first active skill is the normal attack; the next is what a cast request fires.
                    if (active.Count > 1) setup.SpecialSkill[uid] = active[1];
                }
        }
        return setup;
    }

    private static JsonNode? Parse(string text) => JsonInput.TryParse(text, out var node, out _) ? node : null;
}
