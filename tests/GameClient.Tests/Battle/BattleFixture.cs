/*
 * Supplies the JSON the battle tests feed to the library: a skill list, a buff list and the
 * settings for one two-against-two fight. LoadConfig hands over the first two and must run before
 * a battle is started with these settings, because units name skills by id and skills name buffs
 * by id. Settings then describes one battle, varying the seed, the first unit's name and two
 * switches, with Unit building each roster entry.
 */
using System.Text.Json.Nodes;
using BattleCore;

namespace GameClient.Tests.Battle;

/// <summary>A small roster and skill set that, fought out, touches every kind of battle event.</summary>
internal static class BattleFixture
{
    /// <summary>
    /// Each "buff" number must exist in Buffs, since the loader refuses a configuration with an
    /// unknown buff. Tests treat id 1 as the ordinary attack and other ids as special skills.
    /// </summary>
    public const string Skills = """
        {"skills":[
          {"id":1,"name":"Slash","cooldown":1.0,"cast_time":0.3,"range":1.5,"effects":[{"type":"damage","value":100}]},
          {"id":2,"name":"Heavy Blow","cooldown":4,"cast_time":0.6,"range":1.5,
           "effects":[{"type":"damage","value":180},{"type":"knockback","distance":1.0},{"type":"buff","buff":104}]},
          {"id":3,"name":"Flurry","cooldown":5,"cast_time":0.2,"range":2,"recast":2,"recast_interval":0.2,
           "effects":[{"type":"damage","value":40}]},
          {"id":4,"name":"Stun Bolt","cooldown":6,"cast_time":0.4,"range":4,
           "effects":[{"type":"damage","value":50},{"type":"buff","buff":101}]},
          {"id":5,"name":"Mend","cooldown":5,"cast_time":0.5,"target":"ally","effects":[{"type":"heal","value":150}]},
          {"id":6,"name":"Guard","passive":"battle_start","target":"self",
           "effects":[{"type":"shield","value":100},{"type":"buff","buff":102}]},
          {"id":7,"name":"Last Stand","passive":"low_hp","target":"self",
           "effects":[{"type":"heal","value":200},{"type":"buff","buff":103}]}
        ]}
        """;

    /// <summary>
    /// Id 101 is repeated as a constant in the hit-point accounting test, so renumbering the stun
    /// means changing both.
    /// </summary>
    public const string Buffs = """
        [
          {"id":101,"name":"Stun","duration":1.0,"stun":true},
          {"id":102,"name":"Fortify","duration":10,"max_hp":200,"defense_pct":20},
          {"id":103,"name":"Regen","duration":3,"tick":1,"hot":30},
          {"id":104,"name":"Burn","duration":3,"tick":1,"dot":20,"max_stacks":3}
        ]
        """;

    /// <summary>
    /// Teams and units are listed in the order the tests expect back: 1, 2, 11, 12. The first team
    /// is the player's side, which "auto" false leaves waiting for a cast; the second always fights
    /// by itself.
    /// </summary>
    public static string Settings(uint seed, string leaderName = "Knight", bool auto = true, bool workerThread = false)
    {
        var settings = new JsonObject
        {
            ["seed"] = seed,
            ["auto"] = auto,
            ["worker_thread"] = workerThread,
            ["time_limit"] = 120,
            ["teams"] = new JsonArray(
                new JsonObject
                {
                    ["units"] = new JsonArray(
                        Unit(1, leaderName, 1200, 120, 30, 0.2, 1, 2, 3, 6, 7),
                        Unit(2, "Cleric", 800, 80, 10, 0.1, 1, 5, 6)),
                },
                new JsonObject
                {
                    ["units"] = new JsonArray(
                        Unit(11, "Orc", 1500, 110, 25, 0.2, 1, 2, 4, 7),
                        Unit(12, "Shaman", 900, 90, 10, 0.1, 1, 4, 5, 6)),
                }),
        };
        // Non-ASCII text stays as it is (no \u escapes), so it crosses the boundary as UTF-8 bytes.
        return settings.ToJsonString(Engine.Text.RelaxedJson.Compact);
    }

    /// <summary>
    /// Skill order matters: unit 1 lists 1, 2, 3, 6, 7, and a cast by hand is expected to pick 2,
    /// the first special one.
    /// </summary>
    private static JsonObject Unit(int id, string name, int hp, int attack, int defense, double crit, params int[] skills)
    {
        var list = new JsonArray();
        foreach (var s in skills) list.Add(s);
        return new JsonObject
        {
            ["id"] = id,
            ["name"] = name,
            ["hp"] = hp,
            ["attack"] = attack,
            ["defense"] = defense,
            ["crit"] = crit,
            ["speed"] = 2.0,
            ["skills"] = list,
        };
    }

    public static void LoadConfig()
    {
        // A refusal comes back as a reply and not as an exception, so the library's message is
        // passed to the assert to show the reason.
        var reply = JsonNode.Parse(BattleNativeBridge.LoadBattleConfig(Skills, Buffs)!)!;
        Assert.True((bool)reply["is_success"]!, (string?)reply["message"]);
    }
}
