namespace BattleCore;

/// <summary>The managed form of a battle event offered to game code: the event without the battle handle.</summary>
public delegate void BattleEventHandler(BattleEventType eventType, int param1, int param2, int param3, int param4,
    int param5, int param6, int param7, int param8);
