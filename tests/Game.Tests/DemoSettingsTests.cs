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
        const string skills = """
            {"skills": [ {"id": 1, "name": "斩击"}, {"id": 2, "name": "旋风斩"}, {"id": 8, "name": "战吼", "passive": "battle_start"},
                         {"id": 10, "name": "重锤"} ]}
            """;
        const string settings = """
            {"time_limit": 45, "field_width": 16, "auto": true, "teams": [
              {"units": [ {"id": 1, "skills": [8, 1, 2]}, {"id": 2, "skills": [1]} ]},
              {"units": [ {"id": 11, "skills": [1, 8, 10, 2]} ]} ]}
            """;
        var setup = BattleSetup.Read(skills, settings);

        Assert.Equal(new Dictionary<int, int> { [1] = 2, [11] = 10 }, setup.SpecialSkill);
        Assert.Equal("旋风斩", setup.SkillNames[2]);
        Assert.Equal((45f, 16f, true), (setup.TimeLimit, setup.FieldWidth, setup.Auto));
    }

    [Fact]
    public void BattleTextsThatDoNotParseGiveTheDefaults()
    {
        var setup = BattleSetup.Read("{ not json", "[]");
        Assert.Empty(setup.SpecialSkill);
        Assert.Equal((90f, 20f, false), (setup.TimeLimit, setup.FieldWidth, setup.Auto));
    }

    [Fact]
    public void GameSettingsKeepDefaultsForWhatTheyLeaveOutAndTheShippedTablesFitTheirTypes()
    {
        var config = TableReader.ReadRecord<DemoConfig>("""
            {"room": "测试房", "transport": "ws", "product": {"id": "p1", "name": "n", "priceCents": 1200, "currency": "CNY"}, "portraits": {"7": "Assets/Units/x.png"}}
            """, "game.json");
        Assert.Equal(("测试房", "ws", "p1", 1200, "Assets/Units/x.png", "星夜远征"),
            (config.Room, config.Transport, config.Product.Id, config.Product.PriceCents, config.Portraits[7], config.Title));

        // What publish checks: every table a type of the game code names, against the content the demo ships.
        var types = typeof(DemoConfig).Assembly.GetTypes().Concat(typeof(GameCore.Services.GameServices).Assembly.GetTypes());
        Assert.Empty(PackBuilder.TableCheck.Check(types, TestSupport.Repo.PathOf("game", "content", "packages")));
    }

    public static TheoryData<string> Faults() => new(DamagedJson.Faults);

    // The battle set-up takes the defaults for what it cannot read, and never throws.
    [Theory]
    [MemberData(nameof(Faults))]
    public void DamagedBattleSettingsReadAsTheGoodTextForARepeatedKeyAndAsDefaultsOtherwise(string fault)
    {
        const string battle = """{"time_limit":45,"auto":true,"teams":[{"units":[{"id":1.0,"skills":[1,2]}]}]}""";
        var setup = BattleSetup.Read("""[{"id":1},{"id":2}]""", DamagedJson.Make(fault, battle, "time_limit", "\"long\""));

        if (fault == DamagedJson.RepeatedKey) Assert.Equal((45f, true, 2), (setup.TimeLimit, setup.Auto, setup.SpecialSkill[1]));
        else Assert.Equal(90f, setup.TimeLimit);
    }
}
