/*
 * Checks how the demo's JSON tables become settings: which values are read, which defaults fill
 * the gaps, and which error a bad table gives. The tests pass JSON text and a file name to the
 * table reader, and the battle tests then hand the typed rows to BattleSetup, which picks each
 * unit's special skill. Nothing here starts a game world. One test goes further and runs the
 * publish check over the content packages in the repository.
 */
using Engine.Json;
using GamePlay;
using GamePlay.Battle;
using TestSupport;

namespace Game.Tests;

public sealed class DemoSettingsTests
{
    [Fact]
    public void SpecialSkillsAreTheSecondActiveSkillOfAUnitAndPassivesDoNotCount()
    {
        // The battle library's own format: the rows under "skills", snake_case keys and values.
        var skills = TableReader.ReadRows<SkillRow>("""
            {"skills": [ {"id": 1, "name": "斩击"}, {"id": 2, "name": "旋风斩", "recast_interval": 0.3}, {"id": 8, "name": "战吼", "passive": "battle_start"},
                         {"id": 10, "name": "重锤"} ]}
            """, "skills.json");
        var settings = TableReader.ReadRecord<BattleSettings>("""
            {"time_limit": 45, "field_width": 16, "auto": true, "teams": [
              {"units": [ {"id": 1, "hp": 100, "skills": [8, 1, 2]}, {"id": 2, "hp": 100, "skills": [1]} ]},
              {"units": [ {"id": 11, "hp": 100, "skills": [1, 8, 10, 2]} ]} ]}
            """, "battle.json");
        var setup = BattleSetup.From(skills, settings);

        // Skill 8 is passive and is skipped. Unit 1 has the active skills 1 and 2, so it gets 2;
        // unit 11 has 1, 10 and 2, so it gets 10. Unit 2 has just one active skill and therefore
        // no entry.
        Assert.Equal(new Dictionary<int, int> { [1] = 2, [11] = 10 }, setup.SpecialSkill);
        // SkillNames is keyed by skill id, while skills is a list in file order, so index 1 is the
        // row with id 2.
        Assert.Equal(("旋风斩", 0.3), (setup.SkillNames[2], skills[1].RecastInterval));
        Assert.Equal((45f, 16f, true), (setup.TimeLimit, setup.FieldWidth, setup.Auto));

        // Null settings and an empty skill list are valid input and must give the default limits,
        // not an exception.
        setup = BattleSetup.From([], null); // the tables did not fit: GameTables gave nothing
        Assert.Empty(setup.SpecialSkill);
        Assert.Equal((90f, 20f, false), (setup.TimeLimit, setup.FieldWidth, setup.Auto));
    }

    // What the library would refuse at run time is refused when the tables are read, and so at publish.
    [Theory]
    [InlineData("battle.json", """{"teams": [ {"units": [ {"id": 1, "hp": 10} ]} ]}""", "battle.json: refused by BattleSettings: a battle has exactly two teams")]
    [InlineData("battle.json", """{"teams": [ {"units": [ {"id": 1, "hp": 10} ]}, {"units": [ {"id": 1, "hp": 10} ]} ]}""",
        "battle.json: refused by BattleSettings: unit id 1 is used twice")]
    [InlineData("battle.json", """{"teams": [ {"units": [ {"id": 1, "hp": 0} ]}, {"units": [ {"id": 2, "hp": 10} ]} ]}""",
        "battle.json, member \"teams[0].units[0]\": refused by BattleUnit: a unit's hp is positive")]
    [InlineData("battle.json", """{"time_limt": 30, "teams": []}""", "battle.json, member \"time_limt\": BattleSettings has no member \"time_limt\"")]
    [InlineData("skills.json", """{"skills": [ {"id": 1}, {"id": 0} ]}""", "skills.json, row 2: refused by SkillRow: a skill's id is positive")]
    [InlineData("skills.json", """{"skills": [ {"id": 1, "effects": [ {"type": "poison"} ]} ]}""",
        "skills.json, row 1, member \"effects[0].type\": expected one of damage, heal, shield, buff, knockback, found \"poison\"")]
    [InlineData("buffs.json", """{"buffs": [ {"id": 1, "max_stacks": 1.5} ]}""", "buffs.json, row 1, member \"max_stacks\": expected a whole number, found 1.5")]
    public void ABattleTableThatTheLibraryWouldRefuseIsAnErrorNamingTheFileTheRowAndTheMember(string file, string text, string message)
    {
        // The three reads return different types, so the last arm is cast to object to give the
        // switch a common type. A file name not listed, here buffs.json, is read as buff rows.
        var e = Assert.Throws<TableException>(() => file switch
        {
            "battle.json" => TableReader.ReadRecord<BattleSettings>(text, file),
            "skills.json" => TableReader.ReadRows<SkillRow>(text, file),
            _ => (object)TableReader.ReadRows<BuffRow>(text, file),
        });
        // The whole message is compared, so a change of wording breaks these cases. Rows count
        // from 1 and member indexes from 0: the bad second skill is "row 2", while the first unit
        // of the first team is "teams[0].units[0]".
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void GameSettingsKeepDefaultsForWhatTheyLeaveOutAndTheShippedTablesFitTheirTypes()
    {
        var config = TableReader.ReadRecord<DemoConfig>("""
            {"room": "测试房", "transport": "ws", "product": {"id": "p1", "name": "n", "priceCents": 1200, "currency": "CNY"}, "portraits": {"7": "Assets/Units/x.png"}}
            """, "game.json");
        // The JSON has no title, so the last value is the default. The portrait key "7" is text in
        // the JSON but is looked up as the number 7.
        Assert.Equal(("测试房", "ws", "p1", 1200, "Assets/Units/x.png", "星夜远征"),
            (config.Room, config.Transport, config.Product.Id, config.Product.PriceCents, config.Portraits[7], config.Title));

        // What publish checks: every table a type of the game code names, against the content the demo ships.
        var types = typeof(DemoConfig).Assembly.GetTypes().Concat(typeof(GameCore.Services.GameServices).Assembly.GetTypes());
        // The check returns the problems it finds, so an empty result means that the shipped
        // tables fit. A table that no longer matches its type fails here before a publish does.
        Assert.Empty(PackBuilder.TableCheck.Check(types, TestSupport.Repo.PathOf("game", "content", "packages")));
    }

    /// <summary>
    /// Turns each fault name into its own test case, so a fault added to the shared list is covered
    /// here without further changes.
    /// </summary>
    public static TheoryData<string> Faults() => new(DamagedJson.Faults);

    // A damaged settings file is an error naming it (GameTables logs it and the view keeps its defaults); a repeated key
    // reads as its last value, the good one.
    [Theory]
    [MemberData(nameof(Faults))]
    public void DamagedBattleSettingsReadAsTheGoodTextForARepeatedKeyAndAreAnErrorNamingTheFileOtherwise(string fault)
    {
        // The good text. The id written as 1.0 must still read as the whole number 1.
        const string battle = """{"time_limit":45,"auto":true,"teams":[{"units":[{"id":1.0,"hp":10,"skills":[1,2]}]},{"units":[{"id":2,"hp":10}]}]}""";
        // The fault is aimed at time_limit, with a string as the bad value where a number belongs.
        var text = DamagedJson.Make(fault, battle, "time_limit", "\"long\"");

        if (fault == DamagedJson.RepeatedKey)
        {
            // The skills are a bare array here, while the first test puts them under "skills"; the
            // reader takes both forms.
            var setup = BattleSetup.From(TableReader.ReadRows<SkillRow>("""[{"id":1},{"id":2}]""", "skills.json"), TableReader.ReadRecord<BattleSettings>(text, "battle.json"));
            // A limit of 45 shows that the good value won. Unit 1 has the active skills 1 and 2,
            // so its special skill is 2.
            Assert.Equal((45f, true, 2), (setup.TimeLimit, setup.Auto, setup.SpecialSkill[1]));
        }
        else Assert.Equal("battle.json", Assert.Throws<TableException>(() => TableReader.ReadRecord<BattleSettings>(text, "battle.json")).File);
    }
}
