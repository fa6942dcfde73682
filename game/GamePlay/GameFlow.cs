using AOT.GameLib.Network;
using Engine.Scene;
using GameCommon;
using GameCore.Rooms;
using GameCore.Screens;
using GameCore.Services;
using GamePlay.Quests;
using GamePlay.Screens;

namespace GamePlay;

/// <summary>
/// The game's state across screens: the settings, the account, the room, and which screen is showing. Runs on the
/// code root's object; it drives the network service every frame.
/// </summary>
public sealed class GameFlow
{
    public const string Title = "Title";
    public const string Lobby = "Lobby";
    public const string Battle = "Battle";
    public const string Result = "Result";
    public const string Quests = "Quests";

    private const string ScreensKey = "screens";
    private const string AccountKey = "account";
    private const string ResultKey = "lastResult";
    private const string MilestonesKey = "milestones";

    private readonly HashSet<string> _milestones = new(StringComparer.Ordinal);

    public GameFlow(DemoConfig config, SceneObject owner)
    {
        Config = config;
        Owner = owner;
        Screens.Register(Title, () => new TitleScreen(this));
        Screens.Register(Lobby, () => new LobbyScreen(this));
        Screens.Register(Battle, () => new BattleScreen(this));
        Screens.Register(Result, failure => new ResultScreen(this, failure as string ?? ""));
        Screens.Register(Quests, () => new QuestScreen(this));
    }

    /// <summary>The settings; read again when the configuration package is reloaded.</summary>
    public DemoConfig Config { get; set; }

    public SceneObject Owner { get; }

    /// <summary>
    /// The game's screens by name. The title leads to the lobby with a fresh start (no way back to the title), the lobby
    /// pushes the battle, the battle is replaced by its result, and the result goes back to the lobby or replaces
    /// itself with another battle.
    /// </summary>
    public ScreenRegistry Screens { get; } = new();

    public AccountInfo? Account { get; set; }

    public RoomClient? Room { get; set; }

    public Screen? Current => Screens.Current as Screen;

    /// <summary>The last battle's result JSON, shown by the result screen.</summary>
    public string? LastResult { get; set; }

    /// <summary>True the first time it is asked about <paramref name="milestone"/> in this session (a milestone is reported once).</summary>
    public bool FirstInSession(string milestone) => _milestones.Add(milestone);

    public void Update(float deltaTime)
    {
        NetService.GetInstance().Update();
        Screens.Update(deltaTime);
    }

    /// <summary>What the next code needs to carry on for the same player on the same screen (a code reload).</summary>
    public void HandOver(HandOverState state)
    {
        state.Set(ScreensKey, Screens.Save());
        if (Account != null) state.Set(AccountKey, new[] { Account.Uid, Account.NickName, Account.AreaId });
        state.Set(ResultKey, LastResult);
        state.Set(MilestonesKey, _milestones.ToArray());
    }

    /// <summary>Carries on from the previous code's hand-over: the account, the last result, the milestones reported,
    /// the screen and the way back. The room connection is opened anew by the lobby (its callbacks belonged to the old
    /// code). False when the hand-over names no screen.</summary>
    public bool Resume(HandOverState state)
    {
        if (state.TryGet<string[]>(AccountKey, out var a) && a.Length == 3) Account = new AccountInfo(a[0], a[1], a[2]);
        if (state.TryGet<string>(ResultKey, out var result)) LastResult = result;
        if (state.TryGet<string[]>(MilestonesKey, out var milestones)) _milestones.UnionWith(milestones);
        return state.TryGet<(string, string?)[]>(ScreensKey, out var screens) && Screens.Restore(screens);
    }

    /// <summary>The game code is leaving: the screen goes and the room connection closes.</summary>
    public void Close()
    {
        Screens.Leave();
        Room?.Close();
        Room = null;
    }
}
