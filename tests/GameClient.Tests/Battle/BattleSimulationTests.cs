/*
 * Runs whole battles through BattleNativeBridge and checks what comes out as events, result text
 * and log lines. Each test first loads the shared configuration, then creates a RecordedBattle,
 * starts it with JSON settings and steps it by hand or with RunToEnd. Event fields P1 to P8 change
 * meaning with the event type, so the asserts here also serve as a guide to them. The seeds are
 * chosen inputs: several tests need their seed's battle to take a certain course, such as ending
 * by annihilation.
 */
using System.Text.Json.Nodes;
using BattleCore;

namespace GameClient.Tests.Battle;

/// <summary>The library's battle itself: replayable from its seed, complete in its events, steerable.</summary>
public class BattleSimulationTests
{
    /// <summary>
    /// Plays one battle to its end and needs the configuration loaded beforehand. The result text
    /// is fetched while the handle is still open, because leaving the method destroys the battle.
    /// </summary>
    private static (List<RecordedBattle.Event> Events, string Result) Fight(uint seed)
    {
        using var battle = new RecordedBattle();
        BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(seed));
        battle.RunToEnd();
        // Events are records compared by value. The battle handle and thread id belong to the run
        // and not to the fight, so they are blanked to let two replays compare equal.
        var events = battle.Events.Select(e => e with { Battle = IntPtr.Zero, ThreadId = 0 }).ToList();
        return (events, BattleNativeBridge.GetBattleResult(battle.Handle)!);
    }

    [Fact]
    public void TheSameSeedReplaysTheSameBattle()
    {
        BattleFixture.LoadConfig();

        var first = Fight(424242);
        var second = Fight(424242);
        var other = Fight(424243);

        // Without a minimum count, two empty or nearly empty recordings would pass the equality
        // checks below.
        Assert.True(first.Events.Count > 100);
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.Result, second.Result);
        Assert.NotEqual(first.Events, other.Events);
    }

    [Fact]
    public void AFullBattleRaisesEveryEventTypeConsistently()
    {
        BattleFixture.LoadConfig();
        var (events, resultText) = Fight(1);
        var result = JsonNode.Parse(resultText)!;

        // The expected set comes from the enum itself, so a new event type fails here until the
        // seed 1 battle raises it.
        Assert.Equal(Enum.GetValues<BattleEventType>().Order(), events.Select(e => e.Type).Distinct().Order());

        // Begins with the start and the four units, ends once, and nothing happens after the end but the state change.
        Assert.Equal(BattleEventType.BattleStart, events[0].Type);
        Assert.Equal(new[] { 1, 2, 11, 12 }, events.Skip(1).Take(4).Select(e => e.P1));
        // The first and last index of BattleEnd being equal proves that it occurs exactly once; -1
        // for both would fail further down, at events[endAt].
        var endAt = events.FindIndex(e => e.Type == BattleEventType.BattleEnd);
        Assert.Equal(endAt, events.FindLastIndex(e => e.Type == BattleEventType.BattleEnd));
        Assert.Equal(BattleEventType.BattleStateChanged, Assert.Single(events.Skip(endAt + 1)).Type);

        // Every death follows the blow that took the last hit point, and the dead are dead in the result.
        var units = result["units"]!.AsArray();
        foreach (var death in events.Where(e => e.Type == BattleEventType.UnitDeath))
        {
            // P1 is the unit hit and P6 the hit points it has left. Last searches the whole
            // recording, so a blow landing after the death would be the one examined.
            var lastHit = events.Last(e => e.Type == BattleEventType.DamageEffect && e.P1 == death.P1);
            Assert.Equal(0, lastHit.P6);
            Assert.False((bool)units.Single(u => (int)u!["id"]! == death.P1)!["alive"]!);
        }
        var end = events[endAt];
        // P1 is the winning team counted from zero, so 0 is the player's side and a win; P2 is the
        // duration in milliseconds.
        Assert.Equal((int)result["winner"]!, end.P1);
        Assert.Equal((int)result["duration"]!, end.P2);
        Assert.Equal(end.P1 == 0, (bool)result["is_win"]!);
        Assert.Equal("annihilation", (string?)result["reason"]);
    }

    /// <summary>
    /// Keeps its own ledger of hit points and shields from the events alone and compares it with
    /// the library's figures at each step and again with the final result. A change that raised no
    /// event, or raised it with a wrong amount, makes the two drift apart.
    /// </summary>
    [Theory]
    [InlineData(1u)]
    [InlineData(77u)]
    public void TheEventsAccountForEveryHitPointAndShield(uint seed)
    {
        BattleFixture.LoadConfig();
        var (events, resultText) = Fight(seed);
        var hp = new Dictionary<int, int>();
        var shield = new Dictionary<int, int>();
        var stunned = new HashSet<int>();
        const int stunBuff = 101;

        foreach (var e in events)
        {
            switch (e.Type)
            {
                case BattleEventType.UnitCreate:
                    hp[e.P1] = e.P3;
                    shield[e.P1] = 0;
                    break;
                case BattleEventType.DamageEffect:
                    // P4 is the hit points lost and P6 what remains: a unit at 800 that loses 75
                    // must report 725. P5 is only checked for not being negative.
                    Assert.True(e.P4 >= 0 && e.P5 >= 0);
                    hp[e.P1] -= e.P4;
                    Assert.Equal(hp[e.P1], e.P6);
                    break;
                case BattleEventType.HealEffect:
                    // Healing uses other positions than damage: P4 is the amount gained, but the
                    // new total is in P5.
                    hp[e.P1] += e.P4;
                    Assert.Equal(hp[e.P1], e.P5);
                    break;
                case BattleEventType.UnitMaxHpChanged:
                    // P2 is the new maximum and P4 the current hit points, which may not exceed
                    // it. The ledger takes P4 over instead of working it out, so this event resets
                    // the running figure.
                    Assert.True(e.P4 <= e.P2);
                    hp[e.P1] = e.P4;
                    break;
                case BattleEventType.ShieldChanged:
                    // P3 is a signed change and P2 the shield after it, so both gains and losses
                    // pass through this one addition.
                    shield[e.P1] += e.P3;
                    Assert.Equal(shield[e.P1], e.P2);
                    Assert.True(e.P2 >= 0);
                    break;
                case BattleEventType.UnitDeath:
                    Assert.Equal(0, hp[e.P1]);
                    // Death wipes the shield in the ledger without waiting for a ShieldChanged
                    // event; the final comparison then expects 0 for the dead unit.
                    shield[e.P1] = 0;
                    stunned.Remove(e.P1);
                    break;
                case BattleEventType.BuffChanged when e.P2 == stunBuff:
                    // P5 at zero means the stun is gone. A set is enough, because a repeated stun
                    // on the same unit needs no counting.
                    if (e.P5 == 0) stunned.Remove(e.P1);
                    else stunned.Add(e.P1);
                    break;
                // A stunned unit may neither begin a skill nor begin to move. Events are read in
                // order, so the set holds the state at that very moment.
                case BattleEventType.SkillStart or BattleEventType.UnitStartMove:
                    Assert.DoesNotContain(e.P1, stunned);
                    break;
            }
        }

        foreach (var unit in JsonNode.Parse(resultText)!["units"]!.AsArray())
        {
            Assert.Equal(hp[(int)unit!["id"]!], (int)unit["hp"]!);
            Assert.Equal(shield[(int)unit["id"]!], (int)unit["shield"]!);
        }
    }

    [Fact]
    public void TheTimeLimitGivesTheBattleToTheSecondTeam()
    {
        BattleFixture.LoadConfig();
        using var battle = new RecordedBattle();
        var settings = JsonNode.Parse(BattleFixture.Settings(8))!;
        // The fixture fixes the limit at 120 seconds, so it is overwritten here. The fight with
        // seed 8 must still be undecided after 2 seconds.
        settings["time_limit"] = 2;
        BattleNativeBridge.StartBattle(battle.Handle, settings.ToJsonString());

        battle.RunToEnd();

        var end = Assert.Single(battle.Events, e => e.Type == BattleEventType.BattleEnd);
        // Winner 1 is the second team, so running out of time counts as a loss for the player; 2
        // seconds appear as 2000 milliseconds.
        Assert.Equal((1, 2000, 2, 0), (end.P1, end.P2, end.P3, end.P4));
        var result = JsonNode.Parse(BattleNativeBridge.GetBattleResult(battle.Handle)!)!;
        Assert.Equal(("time_limit", false, 2000), ((string?)result["reason"], (bool)result["is_win"]!, (int)result["duration"]!));
    }

    [Fact]
    public void WithoutAutoBattleThePlayersSpecialSkillWaitsForACast()
    {
        BattleFixture.LoadConfig();
        using var battle = new RecordedBattle();
        BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(9, auto: false));
        Assert.False(BattleNativeBridge.BC_IsAutoBattleEnabled(battle.Handle));

        // Fifty steps of 0.1 make 5 seconds of battle, long enough for unit 11 to use a special
        // skill while unit 1 holds back.
        for (var i = 0; i < 50; i++) BattleNativeBridge.BC_UpdateBattle(battle.Handle, 0.1f);
        // Any skill but 1 counts as special. Unit 1 also carries passive 6 for the battle start,
        // so the next assert would fail if that passive raised a SkillStart.
        bool SpecialBy(RecordedBattle.Event e, int unit) => e.Type == BattleEventType.SkillStart && e.P1 == unit && e.P2 != 1;
        Assert.DoesNotContain(battle.Events, e => SpecialBy(e, 1));
        Assert.Contains(battle.Events, e => SpecialBy(e, 11)); // the other side is never player-driven

        // No update runs between these calls, so the first request is still pending when the
        // second is refused. Unit 99 does not exist and is refused too.
        Assert.True(BattleNativeBridge.BC_CastSkill(battle.Handle, 1));
        Assert.False(BattleNativeBridge.BC_CastSkill(battle.Handle, 1)); // one request at a time
        Assert.False(BattleNativeBridge.BC_CastSkill(battle.Handle, 99));
        // Waits at most 2 seconds and stops at the first special skill, so that Assert.Single
        // below sees just the requested one.
        for (var i = 0; i < 20 && !battle.Events.Any(e => SpecialBy(e, 1)); i++)
            BattleNativeBridge.BC_UpdateBattle(battle.Handle, 0.1f);
        var cast = Assert.Single(battle.Events, e => SpecialBy(e, 1));
        Assert.Equal((2, 1), (cast.P2, cast.P5)); // the first special skill, marked as cast by hand

        BattleNativeBridge.BC_SetAutoBattle(battle.Handle, true);
        // Setting the mode it already has must raise nothing; a second event would break the
        // Assert.Single below.
        BattleNativeBridge.BC_SetAutoBattle(battle.Handle, true);
        Assert.True(BattleNativeBridge.BC_IsAutoBattleEnabled(battle.Handle));
        var changed = Assert.Single(battle.Events, e => e.Type == BattleEventType.AutoBattleChanged);
        Assert.Equal(1, changed.P1);
    }

    /// <summary>
    /// Pairs settings that break one rule with a fragment of the expected message. Skill 77 must
    /// stay absent from the fixture's list for its row to work.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "{\"teams\":[", "not valid JSON" },
        { "{\"teams\":[{\"units\":[{\"id\":1,\"hp\":10}]}]}", "exactly two teams" },
        { "{\"teams\":[{\"units\":[{\"id\":1,\"hp\":10,\"skills\":[77]}]},{\"units\":[{\"id\":2,\"hp\":10}]}]}", "unknown skill 77" },
        { "{\"teams\":[{\"units\":[{\"id\":1,\"hp\":10}]},{\"units\":[{\"id\":1,\"hp\":10}]}]}", "used twice" },
        { "{\"teams\":[{\"units\":[{\"id\":1,\"hp\":0}]},{\"units\":[{\"id\":2,\"hp\":10}]}]}", "positive \"hp\"" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingsAreRefusedAndTheBattleCanStillStart(string settings, string reason)
    {
        BattleFixture.LoadConfig();
        using var battle = new RecordedBattle();

        var reply = JsonNode.Parse(BattleNativeBridge.StartBattle(battle.Handle, settings)!)!;

        Assert.False((bool)reply["is_success"]!);
        Assert.Contains(reason, (string?)reply["message"]);
        // Refusal must come before any event is raised, and the same handle must then accept good
        // settings.
        Assert.Empty(battle.Events);
        Assert.True((bool)JsonNode.Parse(BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(1))!)!["is_success"]!);
    }

    [Fact]
    public void BadConfigurationIsRefusedAndTheLoadedOneStays()
    {
        BattleFixture.LoadConfig();

        // The skills are a bare array here, while the fixture wraps them in an object. Buff 5 is
        // unknown because the buff list passed along is empty.
        var reply = JsonNode.Parse(BattleNativeBridge.LoadBattleConfig(
            "[{\"id\":1,\"effects\":[{\"type\":\"buff\",\"buff\":5}]}]", "[]")!)!;

        Assert.False((bool)reply["is_success"]!);
        Assert.Contains("unknown buff 5", (string?)reply["message"]);
        using var battle = new RecordedBattle();
        // The fixture's units use skills 1 to 7, so this start succeeds only if the earlier
        // configuration survived the refused one.
        Assert.True((bool)JsonNode.Parse(BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(1))!)!["is_success"]!);
    }

    [Fact]
    public void LogLinesStopWhenTheLoggerIsDisabled()
    {
        BattleFixture.LoadConfig();
        using var battle = new RecordedBattle();
        BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(4));
        Assert.Contains(battle.Log, l => l == "[0.000s] battle started: seed 4, 2 vs 2 units, auto on");

        BattleNativeBridge.BC_SetLoggerEnabled(battle.Handle, false);
        var lines = battle.Log.Count;
        battle.RunToEnd();
        // With the logger on, this call writes a "settings:" line, so it tests the switch even if
        // the rest of the battle had nothing to log.
        BattleNativeBridge.BC_DumpBattleSettings(battle.Handle);

        Assert.Equal(lines, battle.Log.Count);
    }
}
