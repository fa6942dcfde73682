using Engine.Json;
using GameCore.Services;

namespace GamePlay;

/// <summary>
/// The game's settings: the record in the configuration package's "Assets/Config/game.json", read with
/// <c>GameTables.LoadRecord</c>. Members the file leaves out keep the defaults below.
/// </summary>
[GameTable("game", IsRecord = true)]
public sealed class DemoConfig
{
    public string Title { get; init; } = "星夜远征";

    public string Room { get; init; } = "星夜一号";

    /// <summary>"tcp" or "ws": the transport to the room service.</summary>
    public string Transport { get; init; } = "tcp";

    public DemoProduct Product { get; init; } = new("demo.moonlight.pack", "月光礼包", 600, "CNY");

    /// <summary>Unit id → portrait location in the default package.</summary>
    public IReadOnlyDictionary<int, string> Portraits { get; init; } = new Dictionary<int, string>();
}
