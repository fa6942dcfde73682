using GameCommon;

namespace BattleCore;

/// <summary>The outcome of a battle for the player's side; duration in milliseconds of battle time.</summary>
[Serializable]
[Contract]
public struct BattleResult
{
    public bool is_win;
    public int duration;
}
