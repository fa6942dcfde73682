using Engine.Json;

namespace GamePlay.Quests;

/// <summary>One row of the quest table, "Assets/Config/quests.json" of the configuration package.</summary>
[GameTable("quests")]
public sealed record QuestRow(int Id, string Title, int Gold);
