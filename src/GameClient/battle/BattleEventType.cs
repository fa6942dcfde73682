namespace BattleCore;

/// <summary>Event codes the battle library raises through its event callback.</summary>
public enum BattleEventType : int
{
    /// <summary>The battle began.</summary>
    BattleStart = 0,
    /// <summary>The battle ended.</summary>
    BattleEnd = 1,
    /// <summary>A unit entered the battle.</summary>
    UnitCreate = 2,
    /// <summary>A unit died.</summary>
    UnitDeath = 3,
    /// <summary>A unit began casting a skill.</summary>
    SkillStart = 4,
    /// <summary>A skill's effect took place.</summary>
    SkillEffect = 5,
    /// <summary>A skill finished.</summary>
    SkillFinish = 6,
    /// <summary>A unit took damage.</summary>
    DamageEffect = 7,
    /// <summary>A unit was healed.</summary>
    HealEffect = 8,
    /// <summary>A unit began to move.</summary>
    UnitStartMove = 9,
    /// <summary>A unit stopped moving.</summary>
    UnitStopMove = 10,
    /// <summary>Automatic battle was switched on or off.</summary>
    AutoBattleChanged = 11,
    /// <summary>A unit's buffs changed.</summary>
    BuffChanged = 12,
    /// <summary>The battle's state changed.</summary>
    BattleStateChanged = 13,
    /// <summary>A skill was interrupted.</summary>
    SkillInterrupt = 14,
    /// <summary>A passive skill took effect.</summary>
    PassiveTakeEffect = 15,
    /// <summary>A skill was cast again.</summary>
    SkillRecast = 16,
    /// <summary>A unit was knocked back.</summary>
    Knockback = 17,
    /// <summary>A unit's shield changed.</summary>
    ShieldChanged = 18,
    /// <summary>A unit's maximum health changed.</summary>
    UnitMaxHpChanged = 19,
}
