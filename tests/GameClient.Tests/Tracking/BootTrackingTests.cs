/*
 * Boots the game headlessly from a one-object scene and checks which tracking events end up in the
 * event service's store, and in which order. The test writes a small content tree and a
 * configuration file pointing at it and at the fixture's service, then runs frames until the
 * resource manager's start event is stored. The stored bodies supply the checkpoint steps.
 */
using System.Text.Json.Nodes;

namespace GameClient.Tests.Tracking;

public class BootTrackingTests
{
    private const string Scene = """
        { "objects": [ { "name": "Boot", "components": [ { "type": "GameCommon.Boot", "fields": { "PlayMode": "EditorSimulateMode" } } ] } ] }
        """;

    [Fact]
    public async Task AHeadlessBootStoresItsMilestonesAndTheStartUpCheckpoint()
    {
        // The client encrypts its events here, yet the stored bodies are parsed below as plain
        // JSON, so the service must have decrypted them.
        await using var f = await TrackingFixture.StartAsync(encrypted: true);
        var content = Path.Combine(Engine.Platform.Application.PersistentDataPath, "content");
        // Stand-in images: a second copy of the real game assemblies in the test process would shadow their types for
        // every later test that builds game objects by type name.
        foreach (var dll in new[] { "GameCore", "GamePlay" })
            Write(content, "CodePackage/Assets/HotUpdateDlls/HotUpdateDll/" + dll + ".dll.bytes",
                Resources.HotUpdateAssemblies.Emit(Resources.HotUpdateAssemblies.UniqueName(dll)));
        Write(content, "CodePackage/Assets/HotUpdateDlls/MetaDataDllToLoad.txt", ""u8.ToArray());
        Write(content, "DefaultPackage/Assets/Readme.txt", "default"u8.ToArray());
        Write(content, "ConfigPackage/Assets/Config/game.txt", "config"u8.ToArray());
        var file = Path.Combine(content, "config.json");
        File.WriteAllText(file, new JsonObject
        {
            ["LogEventUrl"] = f.ServiceRoot,
            ["IsSDK"] = "0",
            ["EditorContentRoot"] = content,
            ["CodeRootPrefab"] = "Assets/Readme.txt",
        }.ToJsonString());
        // The override is process-wide and has to be in place before the scene loads, since the
        // boot reads its settings from it; finally removes it for later tests.
        Engine.Content.BuiltinResources.Overrides["Config"] = file;
        try
        {
            f.Host.LoadSceneJson(Scene);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The requests are real HTTP while game time is manual, so the limit is measured in
            // real time. Each turn advances the game by 1/30 s and sleeps briefly to let the
            // server work. On a timeout the captured log becomes the failure message.
            while (!f.StoredNames().Contains("eResManagerStart"))
            {
                Assert.True(DateTime.UtcNow < deadline, string.Join("\n", f.Lines.Select(l => l.Text)));
                f.Host.RunFrames(1, 1.0 / 30);
                Thread.Sleep(1);
            }
        }
        finally
        {
            Engine.Content.BuiltinResources.Overrides.Remove("Config");
        }

        var stored = f.Tracking.Service!.Store.List(null, 100);
        // The comparison is exact: a missing, extra or reordered event fails it. Step 1200 comes
        // last among the checkpoints, so their order is that of reporting, not of number.
        Assert.Equal(new[] { "eCSharpRun", "checkpoint", "eBeforeInitResVersion", "eInitResVersion", "checkpoint", "checkpoint", "checkpoint", "checkpoint", "eResManagerStart" },
            stored.Select(e => e.EventName));
        var checkpoint = JsonNode.Parse(stored[1].Body)!["properties"]!;
        Assert.Equal(("1000", "应用启动"), (checkpoint["step"]!.GetValue<string>(), checkpoint["desc"]!.GetValue<string>()));
        // The resource manager's start and the asset update report their own steps.
        Assert.Equal(new[] { "1000", "1100", "1700", "1800", "1200" },
            stored.Where(e => e.EventName == "checkpoint").Select(e => JsonNode.Parse(e.Body)!["properties"]!["step"]!.GetValue<string>()));
    }

    /// <summary>
    /// Creates the missing folders first, because WriteAllBytes fails when the directory does not
    /// exist.
    /// </summary>
    private static void Write(string root, string path, byte[] bytes)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
