using GameCommon;

namespace BattleCore;

/// <summary>The outcome of a battle for the player's side; duration in milliseconds of battle time.</summary>
[Serializable]
[Contract]
public struct BattleResult
{
    /// <summary>Whether the player's side won.</summary>
    public bool is_win;
    /// <summary>Length of the battle, in milliseconds of battle time.</summary>
    public int duration;
}
