/*
 * Checks how TableReader turns JSON into typed C# objects, and what its errors say. ReadRows maps
 * an array of objects onto records and ReadRecord maps a single object; both throw a
 * TableException that names the file, the member and, for tables, the row. QuestRow and Settings
 * use the default key spelling, while SkillRow carries a TableFormat attribute that switches keys
 * and enum values to snake_case and names the key holding the rows. The theories compare whole
 * messages, so member names and paths must appear as the file spells them.
 */
using Engine.Json;

namespace Engine.Tests;

public class TableReaderTests
{
    public enum Kind { Daily, Story }

    public sealed record Reward(string Item, int Count);

    /// <summary>
    /// Parameters without a default must be present in the file: a row lacking "title" is an error,
    /// while one lacking "weight" gets 1.
    /// </summary>
    public sealed record QuestRow(int Id, string Title, Kind Kind, IReadOnlyList<Reward> Rewards, double Weight = 1, string? Note = null)
    {
        /// <summary>
        /// Init properties may be left out and then keep their initial value, but a null for this
        /// bool is refused.
        /// </summary>
        public bool Hidden { get; init; }
        public Dictionary<int, string> Texts { get; init; } = new();
    }

    public sealed class Settings
    {
        public string Room { get; init; } = "lobby";
        /// <summary>
        /// The required modifier makes the reader insist on this member, unlike the two properties
        /// beside it.
        /// </summary>
        public required int Seats { get; init; }
        public int[] Levels { get; init; } = [];
    }

    [Fact]
    public void RowsMapOntoARecordWithDefaultsNestedRecordsListsDictionariesAndEnums()
    {
        // The second row spells its keys "Id" and "Title", so both cases of the first letter are
        // accepted. The dictionary's text keys become integers, negative ones included.
        var rows = TableReader.ReadRows<QuestRow>("""
            [
              { "id": 1, "title": "初次出征", "kind": "Story", "rewards": [ { "item": "gold", "count": 100 } ], "hidden": true,
                "texts": { "1": "a", "-2": "b" } },
              { "Id": 2, "Title": "每日巡逻", "kind": "Daily", "rewards": [], "weight": 2.5, "note": null }
            ]
            """, "quests.json");

        Assert.Equal(2, rows.Count);
        Assert.Equal((1, "初次出征", Kind.Story, 1.0, (string?)null, true), (rows[0].Id, rows[0].Title, rows[0].Kind, rows[0].Weight, rows[0].Note, rows[0].Hidden));
        Assert.Equal(new Reward("gold", 100), Assert.Single(rows[0].Rewards));
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [-2] = "b" }, rows[0].Texts);
        // The second row has no "hidden" or "texts", so the property initial values stay: false
        // and an empty dictionary.
        Assert.Equal((2.5, false, 0), (rows[1].Weight, rows[1].Hidden, rows[1].Texts.Count));

        var settings = TableReader.ReadRecord<Settings>("""{ "seats": 3, "levels": [1, 2] }""", "game.json");
        Assert.Equal(("lobby", 3), (settings.Room, settings.Seats));
        Assert.Equal(new[] { 1, 2 }, settings.Levels);
    }

    /// <summary>
    /// Stands in for the word GOOD in the cases below, so the faulty row can sit at a known
    /// position. Used twice, it also gives the repeated id.
    /// </summary>
    private const string GoodRow = """{ "id": 1, "title": "t", "kind": "Daily", "rewards": [] }""";

    /// <summary>
    /// Rows are counted from 1 but list elements from 0: "rewards[1].count" in row 1 is the second
    /// reward of the first row. An unknown member is an error too, so a misspelled key such as
    /// "tilte" is not passed over.
    /// </summary>
    [Theory]
    [InlineData("""[ GOOD, { "id": 2, "title": 7, "kind": "Daily", "rewards": [] } ]""", "quests.json, row 2, member \"title\": expected a text, found 7")]
    [InlineData("""[ { "id": 1.5, "title": "t", "kind": "Daily", "rewards": [] } ]""", "quests.json, row 1, member \"id\": expected a whole number, found 1.5")]
    [InlineData("""[ { "id": 1, "title": "t", "kind": "Weekly", "rewards": [] } ]""", "quests.json, row 1, member \"kind\": expected one of Daily, Story, found \"Weekly\"")]
    [InlineData("""[ { "id": 1, "kind": "Daily", "rewards": [] } ]""", "quests.json, row 1, member \"title\": missing")]
    [InlineData("""[ GOOD, GOOD ]""", "quests.json, row 2, member \"id\": 1 is the id of row 1 already")]
    [InlineData("""[ { "id": 1, "title": "t", "kind": "Daily", "rewards": [], "tilte": "x" } ]""", "quests.json, row 1, member \"tilte\": QuestRow has no member \"tilte\"")]
    [InlineData("""[ { "id": 1, "title": "t", "kind": "Daily", "rewards": [ { "item": "gold", "count": 1 }, { "item": "gem", "count": "two" } ] } ]""",
        "quests.json, row 1, member \"rewards[1].count\": expected a whole number, found \"two\"")]
    [InlineData("""[ { "id": 1, "title": "t", "kind": "Daily", "rewards": [], "texts": { "one": "x" } } ]""", "quests.json, row 1, member \"texts\": the key \"one\" is not a whole number")]
    [InlineData("""[ { "id": 1, "title": "t", "kind": "Daily", "rewards": [], "hidden": null } ]""", "quests.json, row 1, member \"hidden\": null where true or false is expected")]
    [InlineData("""[ GOOD, 3 ]""", "quests.json, row 2: a row is a JSON object")]
    [InlineData("""{ "rows": [] }""", "quests.json: a table is a JSON array of row objects")]
    [InlineData("""[ { "id": 1, """, "quests.json: not valid JSON: ")]
    public void AnErrorNamesTheFileTheRowAndTheMember(string table, string message)
    {
        var e = Assert.Throws<TableException>(() => TableReader.ReadRows<QuestRow>(table.Replace("GOOD", GoodRow), "quests.json"));
        // Only the start is compared because the parser's own wording follows "not valid JSON: ".
        Assert.StartsWith(message, e.Message);
    }

    // A file in another reader's format: snake_case keys and values, the rows under a key; a nested record follows it.
    [TableFormat(Keys = TableKeys.SnakeCase, RowsKey = "skills")]
    public sealed record SkillRow(int Id, double CastTime = 0, Trigger? Passive = null)
    {
        /// <summary>
        /// Effect has no attribute of its own; its "push_distance" is read in snake_case because
        /// the row that holds it is.
        /// </summary>
        public IReadOnlyList<Effect> Effects { get; init; } = [];
    }

    /// <summary>
    /// In a snake_case table these are written battle_start and low_hp; the C# spelling is refused.
    /// </summary>
    public enum Trigger { BattleStart, LowHp }

    public sealed record Effect(string Type, double PushDistance = 0);

    [Fact]
    public void ASnakeCaseTableReadsItsKeysAndValuesInThatSpellingWithTheRowsUnderAKeyOrAsTheFile()
    {
        var rows = TableReader.ReadRows<SkillRow>("""
            {"skills": [ {"id": 1, "cast_time": 0.5, "passive": "low_hp", "effects": [ {"type": "knockback", "push_distance": 2} ]},
                         {"id": 2} ]}
            """, "skills.json");
        Assert.Equal((1, 0.5, Trigger.LowHp), (rows[0].Id, rows[0].CastTime, rows[0].Passive));
        Assert.Equal(new Effect("knockback", 2), Assert.Single(rows[0].Effects));
        // Row 2 holds only an id, so the missing members take the constructor defaults.
        Assert.Equal((0.0, (Trigger?)null), (rows[1].CastTime, rows[1].Passive));
        // The same type also reads from a bare array, so the "skills" wrapper is optional.
        Assert.Equal(2, TableReader.ReadRows<SkillRow>("""[ {"id": 1}, {"id": 2, "passive": "battle_start"} ]""", "skills.json")[1].Id);
    }

    /// <summary>
    /// The strict spelling works both ways: "castTime" and "LowHp" are errors here. The wrapping
    /// object may hold no key besides "skills", and its value must be an array.
    /// </summary>
    [Theory]
    [InlineData("""{"skills": [ {"id": 1, "castTime": 0.5} ]}""", "skills.json, row 1, member \"castTime\": SkillRow has no member \"castTime\"")]
    [InlineData("""{"skills": [ {"id": 1, "cast_time": "long"} ]}""", "skills.json, row 1, member \"cast_time\": expected a number, found \"long\"")]
    [InlineData("""{"skills": [ {"id": 1, "passive": "LowHp"} ]}""", "skills.json, row 1, member \"passive\": expected one of battle_start, low_hp, found \"LowHp\"")]
    [InlineData("""{"skills": [ {"id": 1, "effects": [ {"type": "x", "pushDistance": 1} ]} ]}""",
        "skills.json, row 1, member \"effects[0].pushDistance\": Effect has no member \"pushDistance\"")]
    [InlineData("""{"skills": [ {"id": 1}, {"id": 1} ]}""", "skills.json, row 2, member \"id\": 1 is the id of row 1 already")]
    [InlineData("""{"skills": [], "buffs": []}""", "skills.json, member \"buffs\": the table's object holds only \"skills\"")]
    [InlineData("""{"skills": {}}""", "skills.json: a table is a JSON array of row objects, or an object with that array under \"skills\"")]
    public void ASnakeCaseTableNamesItsMembersAsTheFileSpellsThem(string table, string message) =>
        Assert.Equal(message, Assert.Throws<TableException>(() => TableReader.ReadRows<SkillRow>(table, "skills.json")).Message);

    [Fact]
    public void ARecordFileNamesTheMemberWithoutARowAndRequiredPropertiesMustBeThere()
    {
        var e = Assert.Throws<TableException>(() => TableReader.ReadRecord<Settings>("""{ "room": "x" }""", "game.json"));
        // A record file has no rows, so Row is null and the message leaves that part out. The
        // member is "seats", in the file's spelling, not the property's "Seats".
        Assert.Equal(("game.json", null, "seats"), (e.File, e.Row, e.Member));
        e = Assert.Throws<TableException>(() => TableReader.ReadRecord<Settings>("""{ "seats": 2, "levels": [1, "x"] }""", "game.json"));
        // The first level is valid, so the path must point to index 1.
        Assert.Equal("game.json, member \"levels[1]\": expected a whole number, found \"x\"", e.Message);
    }
}
