using Engine.Json;

namespace GamePlay.Battle;

/// <summary>
/// One skill of the battle library's skill table, "Assets/Config/skills.json" of the configuration package. The file
/// keeps the library's own format (snake_case keys, the rows under "skills"), and publish checks it against this
/// type. Times are in seconds, distances in field units; what the file leaves out has the library's default.
/// </summary>
[GameTable(Table)]
[TableFormat(Keys = TableKeys.SnakeCase, RowsKey = Table)]
public sealed record SkillRow(int Id)
{
    /// <summary>The table's name (and the key its rows stand under).</summary>
    public const string Table = "skills";

    /// <summary>The skill's id, positive and unique; units name their skills by it.</summary>
    public int Id { get; } = Id > 0 ? Id : throw new ArgumentException("a skill's id is positive");

    /// <summary>The name the skill bar shows; null leaves it to the library ("skill N").</summary>
    public string? Name { get; init; }

    /// <summary>Seconds between two casts.</summary>
    public double Cooldown { get; init; } = 1;

    /// <summary>Seconds from the start of a cast until it lands.</summary>
    public double CastTime { get; init; }

    /// <summary>How near the target must be, in field units.</summary>
    public double Range { get; init; } = 1.5;

    /// <summary>Whom the skill aims at.</summary>
    public SkillTarget Target { get; init; } = SkillTarget.Enemy;

    /// <summary>Extra hits after the first.</summary>
    public int Recast { get; init; }

    /// <summary>Seconds between those hits.</summary>
    public double RecastInterval { get; init; } = 0.2;

    /// <summary>When the skill takes effect by itself instead of being cast; null for a skill that is cast.</summary>
    public SkillPassive? Passive { get; init; }

    /// <summary>What the skill does when it lands, in order.</summary>
    public IReadOnlyList<SkillEffect> Effects { get; init; } = [];
}

/// <summary>One effect of a skill; which of its members count depends on <see cref="Type"/>.</summary>
public sealed record SkillEffect(SkillEffectType Type)
{
    /// <summary>Percent of the caster's attack, for damage, heal and shield.</summary>
    public int Value { get; init; }

    /// <summary>The buff applied (an id of the buff table), for a buff effect.</summary>
    public int Buff { get; init; }

    /// <summary>How far the target is pushed, in field units, for a knockback.</summary>
    public double Distance { get; init; }
}

/// <summary>What a skill's effect does.</summary>
public enum SkillEffectType
{
    /// <summary>Hurts the target.</summary>
    Damage,

    /// <summary>Heals the target.</summary>
    Heal,

    /// <summary>Gives the target a shield that absorbs damage first.</summary>
    Shield,

    /// <summary>Applies a buff to the target.</summary>
    Buff,

    /// <summary>Pushes the target away.</summary>
    Knockback,
}

/// <summary>Whom a skill aims at.</summary>
public enum SkillTarget
{
    /// <summary>The nearest enemy.</summary>
    Enemy,

    /// <summary>The ally with the lowest share of hit points.</summary>
    Ally,

    /// <summary>The caster.</summary>
    Self,
}

/// <summary>When a passive skill takes effect.</summary>
public enum SkillPassive
{
    /// <summary>At the start of the battle.</summary>
    BattleStart,

    /// <summary>Once, when the unit first drops below 30% of its hit points.</summary>
    LowHp,
}
