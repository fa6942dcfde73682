/*
 * Names the integer codes that arrive as eventType in BattleEventCallback, 0 to 19 without gaps;
 * the numbers are shared with the library, so renumbering a member would mislabel its events.
 */
namespace BattleCore;

/// <summary>Event codes the battle library raises through its event callback.</summary>
public enum BattleEventType : int
{
    BattleStart = 0,
    BattleEnd = 1,
    UnitCreate = 2,
    UnitDeath = 3,
    SkillStart = 4,
    SkillEffect = 5,
    SkillFinish = 6,
    DamageEffect = 7,
    HealEffect = 8,
    UnitStartMove = 9,
    UnitStopMove = 10,
    AutoBattleChanged = 11,
    BuffChanged = 12,
    BattleStateChanged = 13,
    SkillInterrupt = 14,
    PassiveTakeEffect = 15,
    SkillRecast = 16,
    Knockback = 17,
    ShieldChanged = 18,
    UnitMaxHpChanged = 19,
}
