/*
 * Builds a small interface tree in memory and asks ScriptedInput.WhyWaiting why a given step
 * cannot go on yet. No script is run and no timeout elapses: each row pairs a step with the exact
 * sentence expected for the same tree.
 */
using System.Text.Json.Nodes;
using Engine.UI;
using GameClient.Desktop;
using TestSupport;

namespace EndToEnd.Tests.Shell;

public sealed class ScriptedInputTests
{
    /// <summary>
    /// The misspelt "statsu" is deliberate: it makes the lookup fail below an existing parent, so
    /// the message lists that parent's children.
    /// </summary>
    [Theory]
    [InlineData("""{"waitFor": "Shop/title"}""", "no visible element is named \"Shop\" (shown: Lobby, Dialog)")]
    [InlineData("""{"waitFor": "Lobby/roomPanel/statsu", "text": "2 人"}""", "\"Lobby/roomPanel\" has no child \"statsu\" (its children: status, btnJoin)")]
    [InlineData("""{"waitFor": "Lobby/roomPanel/status", "text": "2 人"}""", "\"Lobby/roomPanel/status\" shows \"房间内 1 人\", which does not contain \"2 人\"")]
    [InlineData("""{"click": "Lobby/roomPanel/btnJoin"}""", "the button \"Lobby/roomPanel/btnJoin\" is covered by \"Dialog\" at its centre")]
    [InlineData("""{"locate": "Lobby/hint"}""", "\"Lobby/hint\" is hidden")]
    public void AStepThatTimesOutSaysWhatItStillWaitsFor(string step, string why)
    {
        using var world = new TestWorld();
        UIStage.SetContentScaleFactor(750, 1334);
        var lobby = UIStage.Root.AddChild(new UIPanel { Name = "Lobby" });
        lobby.SetSize(750, 1334);
        var room = lobby.AddChild(new UIPanel { Name = "roomPanel" });
        room.SetSize(750, 600);
        room.AddChild(new UIText { Name = "status", Text = "房间内 1 人" });
        room.AddChild(new UIButton { Name = "btnJoin" }).SetSize(200, 80);
        lobby.AddChild(new UIText { Name = "hint", Visible = false });
        // Added to the root after Lobby, opaque and of the same size, it lies over the join button
        // and produces the "covered" case.
        var dialog = UIStage.Root.AddChild(new UIPanel { Name = "Dialog", Opaque = true });
        dialog.SetSize(750, 1334);

        Assert.Equal(why, ScriptedInput.WhyWaiting(JsonNode.Parse(step)!.AsObject()));
    }
}
