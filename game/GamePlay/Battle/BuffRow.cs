using Engine.Json;

namespace GamePlay.Battle;

/// <summary>
/// One buff of the battle library's buff table, "Assets/Config/buffs.json" of the configuration package, in the
/// library's format (snake_case keys, the rows under "buffs"); publish checks it against this type. Times are in
/// seconds; the percentages and amounts count per stack.
/// </summary>
[GameTable(Table)]
[TableFormat(Keys = TableKeys.SnakeCase, RowsKey = Table)]
public sealed record BuffRow(int Id)
{
    /// <summary>The table's name (and the key its rows stand under).</summary>
    public const string Table = "buffs";

    /// <summary>The buff's id, positive and unique; skill effects name buffs by it.</summary>
    public int Id { get; } = Id > 0 ? Id : throw new ArgumentException("a buff's id is positive");

    /// <summary>The buff's name; null leaves it to the library ("buff N").</summary>
    public string? Name { get; init; }

    /// <summary>Seconds the buff lasts; applying it again renews it.</summary>
    public double Duration { get; init; } = 1;

    /// <summary>How many times it stacks; applying it again adds a stack up to this.</summary>
    public int MaxStacks { get; init; } = 1;

    /// <summary>Whether the unit is stunned: it neither moves nor acts, and its cast is interrupted.</summary>
    public bool Stun { get; init; }

    /// <summary>Percent added to the unit's attack.</summary>
    public int AttackPct { get; init; }

    /// <summary>Percent added to the unit's defense.</summary>
    public int DefensePct { get; init; }

    /// <summary>Percent added to the unit's speed.</summary>
    public int SpeedPct { get; init; }

    /// <summary>Hit points added to the unit's maximum.</summary>
    public int MaxHp { get; init; }

    /// <summary>Seconds between two ticks of damage or healing over time.</summary>
    public double Tick { get; init; } = 1;

    /// <summary>Damage per tick.</summary>
    public int Dot { get; init; }

    /// <summary>Healing per tick.</summary>
    public int Hot { get; init; }
}
