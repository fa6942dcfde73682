using AOT.GameLib.Network;
using Engine.Scene;
using GameCommon;
using GameCore.Rooms;
using GameCore.Services;
using GamePlay.Screens;

namespace GamePlay;

/// <summary>
/// The game's state across screens: the settings, the account, the room, and which screen is showing. Runs on the
/// code root's object; it drives the network service every frame.
/// </summary>
public sealed class GameFlow
{
    private readonly HashSet<string> _milestones = new(StringComparer.Ordinal);
    private Screen? _current;

    public GameFlow(DemoConfig config, SceneObject owner)
    {
        Config = config;
        Owner = owner;
    }

    public DemoConfig Config { get; }

    public SceneObject Owner { get; }

    public AccountInfo? Account { get; set; }

    public RoomClient? Room { get; set; }

    public Screen? Current => _current;

    /// <summary>The last battle's result JSON, shown by the result screen.</summary>
    public string? LastResult { get; set; }

    /// <summary>True the first time it is asked about <paramref name="milestone"/> in this session (a milestone is reported once).</summary>
    public bool FirstInSession(string milestone) => _milestones.Add(milestone);

    public void Show(Screen next)
    {
        var previous = _current;
        _current = null;
        try
        {
            previous?.Exit();
        }
        catch (Exception e)
        {
            GameLogger.Error($"[GameFlow] leaving {previous?.GetType().Name}: {e.Message}");
        }
        _current = next;
        GameLogger.Log("[GameFlow] screen " + next.GetType().Name);
        next.Enter();
    }

    public void Update(float deltaTime)
    {
        NetService.GetInstance().Update();
        _current?.Update(deltaTime);
    }
}
