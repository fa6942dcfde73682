using Engine.Json;

namespace Engine.Tests;

public class TableReaderTests
{
    public enum Kind { Daily, Story }

    public sealed record Reward(string Item, int Count);

    public sealed record QuestRow(int Id, string Title, Kind Kind, IReadOnlyList<Reward> Rewards, double Weight = 1, string? Note = null)
    {
        public bool Hidden { get; init; }
        public Dictionary<int, string> Texts { get; init; } = new();
    }

    public sealed class Settings
    {
        public string Room { get; init; } = "lobby";
        public required int Seats { get; init; }
        public int[] Levels { get; init; } = [];
    }

    [Fact]
    public void RowsMapOntoARecordWithDefaultsNestedRecordsListsDictionariesAndEnums()
    {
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
        Assert.Equal((2.5, false, 0), (rows[1].Weight, rows[1].Hidden, rows[1].Texts.Count));

        var settings = TableReader.ReadRecord<Settings>("""{ "seats": 3, "levels": [1, 2] }""", "game.json");
        Assert.Equal(("lobby", 3), (settings.Room, settings.Seats));
        Assert.Equal(new[] { 1, 2 }, settings.Levels);
    }

    private const string GoodRow = """{ "id": 1, "title": "t", "kind": "Daily", "rewards": [] }""";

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
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void ARecordFileNamesTheMemberWithoutARowAndRequiredPropertiesMustBeThere()
    {
        var e = Assert.Throws<TableException>(() => TableReader.ReadRecord<Settings>("""{ "room": "x" }""", "game.json"));
        Assert.Equal(("game.json", null, "seats"), (e.File, e.Row, e.Member));
        e = Assert.Throws<TableException>(() => TableReader.ReadRecord<Settings>("""{ "seats": 2, "levels": [1, "x"] }""", "game.json"));
        Assert.Equal("game.json, member \"levels[1]\": expected a whole number, found \"x\"", e.Message);
    }
}
