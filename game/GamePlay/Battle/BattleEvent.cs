using BattleCore;

namespace GamePlay.Battle;

/// <summary>One event of the battle library with its eight parameters (see the event table of the battle notes).</summary>
public readonly record struct BattleEvent(IntPtr Battle, int Type, int P1, int P2, int P3, int P4, int P5, int P6, int P7, int P8)
{
    public BattleEventType Kind => (BattleEventType)Type;
}
