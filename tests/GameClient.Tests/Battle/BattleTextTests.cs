/*
 * Checks the hand-over of text between the library and managed code: who frees it, how often, and
 * whether its characters survive. BattleNativeBridge's wrappers turn a library pointer into a
 * string and free the pointer, and BattleDiagnostics counts those frees. The counters take no
 * battle handle, so the tests read them before and after a call and compare the difference.
 */
using System.Text.Json.Nodes;
using BattleCore;

namespace GameClient.Tests.Battle;

/// <summary>Who owns the texts that cross the boundary, and that each one is given back exactly once.</summary>
public class BattleTextTests
{
    [Fact]
    public void NullPointerGivesNullAndFreesNothing()
    {
        var calls = BattleDiagnostics.FreeCallCount();

        Assert.Null(BattleNativeBridge.GetStringAndFree(IntPtr.Zero));

        Assert.Equal(calls, BattleDiagnostics.FreeCallCount());
    }

    /// <summary>
    /// These names select the arm of the switch in the test below. A new name needs its own arm,
    /// because the default one calls GetBattleResult.
    /// </summary>
    public static TheoryData<string> Wrappers => new() { "LoadBattleConfig", "StartBattle", "GetBattleResult" };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void WrapperReturnsTheTextAndFreesTheLibraryCopyExactlyOnce(string wrapper)
    {
        BattleFixture.LoadConfig();
        using var battle = new RecordedBattle();
        // There is no result before a start. This start comes ahead of the counter readings, so
        // its own reply and free do not disturb the expected difference of one.
        if (wrapper == "GetBattleResult") BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(7));
        var live = BattleDiagnostics.LiveTextCount();
        var calls = BattleDiagnostics.FreeCallCount();
        var rejected = BattleDiagnostics.RejectedFreeCount();

        var text = wrapper switch
        {
            "LoadBattleConfig" => BattleNativeBridge.LoadBattleConfig(BattleFixture.Skills, BattleFixture.Buffs),
            "StartBattle" => BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(7)),
            _ => BattleNativeBridge.GetBattleResult(battle.Handle),
        };

        Assert.NotNull(text);
        // Parsing happens after the library's copy was freed, so the wrapper must have returned
        // text of its own.
        Assert.NotNull(JsonNode.Parse(text!));
        Assert.Equal(0, live);
        Assert.Equal(0, BattleDiagnostics.LiveTextCount());
        // One more free call, no live text and no further rejected free together rule out both a
        // leak and a double free.
        Assert.Equal(calls + 1, BattleDiagnostics.FreeCallCount());
        Assert.Equal(rejected, BattleDiagnostics.RejectedFreeCount());
    }

    [Fact]
    public void StartBattleReplyCarriesTheOperationResult()
    {
        BattleFixture.LoadConfig();
        using var battle = new RecordedBattle();

        var reply = JsonNode.Parse(BattleNativeBridge.StartBattle(battle.Handle, BattleFixture.Settings(7))!)!;

        Assert.True((bool)reply["is_success"]!);
        Assert.Equal(7u, (uint)reply["seed"]!);
        Assert.Equal(7u, BattleNativeBridge.BC_GetBattleSeed(battle.Handle));
        Assert.Equal(new[] { 1, 2, 11, 12 }, reply["units"]!.AsArray().Select(u => (int)u!["id"]!));
    }

    [Fact]
    public void ResultIsNullBeforeTheBattleStarts()
    {
        // The battle exists but was never started, so the library has no text to give and the
        // wrapper must make no free call.
        using var battle = new RecordedBattle();
        var calls = BattleDiagnostics.FreeCallCount();

        Assert.Null(BattleNativeBridge.GetBattleResult(battle.Handle));
        Assert.Equal(calls, BattleDiagnostics.FreeCallCount());
    }

    [Fact]
    public void ANonAsciiNameReachesTheLibraryAsUtf8AndComesBackUnchanged()
    {
        const string name = "烈焰剑士·零";
        BattleFixture.LoadConfig();
        using var battle = new RecordedBattle();
        var settings = BattleFixture.Settings(3, name);
        // Guards the premise: if the serializer had escaped the name, only ASCII would cross the
        // boundary and the test would prove nothing about UTF-8.
        Assert.Contains(name, settings);

        var reply = JsonNode.Parse(BattleNativeBridge.StartBattle(battle.Handle, settings)!)!;
        // Must come before the battle is stepped, because the log line looked for below carries
        // the time stamp 0.000s.
        BattleNativeBridge.BC_DumpBattleSettings(battle.Handle);
        battle.RunToEnd();
        var result = JsonNode.Parse(BattleNativeBridge.GetBattleResult(battle.Handle)!)!;

        Assert.Equal(name, (string?)reply["units"]![0]!["name"]);
        Assert.Equal(name, (string?)result["units"]![0]!["name"]);
        // The log bytes are the library's own copy of the text, decoded here as UTF-8.
        Assert.Contains(battle.Log, line => line.StartsWith("[0.000s] settings: ", StringComparison.Ordinal) && line.Contains(name));
    }
}
