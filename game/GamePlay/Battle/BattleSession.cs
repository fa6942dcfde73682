using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using BattleCore;
using Engine.Json;
using GameCommon;

namespace GamePlay.Battle;

/// <summary>
/// One battle of the native library: loads the skill and buff configuration, starts the battle from the settings
/// text, steps it with the frame time and hands its events to the view on the main thread.
/// </summary>
public sealed unsafe class BattleSession : IDisposable
{
    private readonly List<BattleEvent> _events = new();
    private IntPtr _battle;

    public IntPtr Handle => _battle;

    public bool Started { get; private set; }

    public bool Ended { get; private set; }

    /// <summary>Units from the start reply: id, name and team.</summary>
    public List<(int Id, string Name, int Team)> Units { get; } = new();

    public string Error { get; private set; } = "";

    /// <summary>Loads the configuration and starts; false with <see cref="Error"/> set when the library refuses.</summary>
    public bool Start(string skills, string buffs, string settings)
    {
        var loaded = Read(BattleNativeBridge.LoadBattleConfig(skills, buffs));
        if (loaded == null || !JsonInput.IsTrue(loaded["is_success"]))
        {
            Error = "战斗配置无效：" + (loaded?["message"]?.ToString() ?? "没有回复");
            GameLogger.Error("[Battle] config refused: " + (loaded?["message"]?.ToString() ?? "no reply"));
            return false;
        }
        GameLogger.Log("[Battle] " + loaded["message"]);
        BattleEventQueue.Clear();
        _battle = BattleNativeBridge.BC_CreateBattle();
        BattleNativeBridge.BC_RegisterEventCallback(_battle, &BattleCallbackLink.BattleEventCallbackLink);
        BattleNativeBridge.BC_SetLoggerCallback(_battle, OnLibraryLog);
        var reply = Read(BattleNativeBridge.StartBattle(_battle, settings));
        if (reply == null || !JsonInput.IsTrue(reply["is_success"]))
        {
            Error = "战斗无法开始：" + (reply?["message"]?.ToString() ?? "没有回复");
            GameLogger.Error("[Battle] start refused: " + (reply?["message"]?.ToString() ?? "no reply"));
            return false;
        }
        if (reply["units"] is JsonArray units)
            foreach (var u in units.OfType<JsonObject>())
                if (JsonInput.TryGetInt32(u["id"], out var id) && JsonInput.TryGetInt32(u["team"], out var team))
                    Units.Add((id, u["name"]?.ToString() ?? "", team));
        Started = true;
        GameLogger.Log($"[Battle] started, seed {reply["seed"]}, {Units.Count} units");
        return true;
    }

    /// <summary>Steps the battle and returns the events raised since the last call (start events included).</summary>
    public IReadOnlyList<BattleEvent> Update(float deltaTime)
    {
        _events.Clear();
        if (_battle == IntPtr.Zero) return _events;
        if (Started && !Ended && deltaTime > 0) BattleNativeBridge.BC_UpdateBattle(_battle, deltaTime);
        BattleEventQueue.Drain(_battle, _events);
        foreach (var e in _events)
            if (e.Kind == BattleEventType.BattleEnd) Ended = true;
        return _events;
    }

    public bool CastSkill(int unitId) => Started && !Ended && BattleNativeBridge.BC_CastSkill(_battle, unitId);

    public void SetAuto(bool enabled)
    {
        if (_battle != IntPtr.Zero) BattleNativeBridge.BC_SetAutoBattle(_battle, enabled);
    }

    public bool IsAuto => _battle != IntPtr.Zero && BattleNativeBridge.BC_IsAutoBattleEnabled(_battle);

    /// <summary>The library's result JSON (null before the start).</summary>
    public string? Result() => _battle == IntPtr.Zero ? null : BattleNativeBridge.GetBattleResult(_battle);

    public void Dispose()
    {
        if (_battle == IntPtr.Zero) return;
        BattleNativeBridge.BC_DestroyBattle(_battle);
        _battle = IntPtr.Zero;
    }

    // Called by the library during its calls; it must not throw back into native code.
    private static void OnLibraryLog(IntPtr battle, IntPtr data, int size)
    {
        try
        {
            GameLogger.Log("[BattleLib] " + Marshal.PtrToStringUTF8(data, size));
        }
        catch
        {
            // a log line is not worth a crash of the library
        }
    }

    private static JsonObject? Read(string? text) => JsonInput.TryParse(text, out var node, out _) ? node as JsonObject : null;
}
