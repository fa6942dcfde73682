using Engine.Json;

namespace GamePlay.Battle;

/// <summary>
/// The battle's settings, the record in "Assets/Config/battle.json" of the configuration package, in the battle
/// library's format (snake_case keys); publish checks it against this type. Times are in seconds, distances in
/// field units.
/// </summary>
[GameTable(Table, IsRecord = true)]
[TableFormat(Keys = TableKeys.SnakeCase)]
public sealed record BattleSettings(IReadOnlyList<BattleTeam> Teams)
{
    /// <summary>The file's name.</summary>
    public const string Table = "battle";

    /// <summary>Exactly two teams, the player's first; a unit id is used once across both.</summary>
    public IReadOnlyList<BattleTeam> Teams { get; } = Checked(Teams);

    /// <summary>Makes the battle replayable; null lets the library pick one.</summary>
    public long? Seed { get; init; }

    /// <summary>Whether the player's team casts its special skills by itself.</summary>
    public bool Auto { get; init; }

    /// <summary>Seconds until the battle ends with team 1 the winner.</summary>
    public double TimeLimit { get; init; } = 90;

    /// <summary>The field's width in field units.</summary>
    public double FieldWidth { get; init; } = 20;

    /// <summary>Whether the battle runs its steps on a thread of its own.</summary>
    public bool WorkerThread { get; init; }

    private static IReadOnlyList<BattleTeam> Checked(IReadOnlyList<BattleTeam> teams)
    {
        if (teams.Count != 2) throw new ArgumentException("a battle has exactly two teams");
        var seen = new HashSet<int>();
        foreach (var unit in teams.SelectMany(t => t.Units))
            if (!seen.Add(unit.Id)) throw new ArgumentException($"unit id {unit.Id} is used twice");
        return teams;
    }
}

/// <summary>One side of a battle.</summary>
public sealed record BattleTeam(IReadOnlyList<BattleUnit> Units)
{
    /// <summary>The team's units, at least one, in the order they act.</summary>
    public IReadOnlyList<BattleUnit> Units { get; } = Units.Count > 0 ? Units : throw new ArgumentException("a team has at least one unit");
}

/// <summary>One unit of a team; what the file leaves out has the library's default.</summary>
public sealed record BattleUnit(int Id, int Hp)
{
    /// <summary>The unit's id, positive and unique in the battle; the battle's events name units by it.</summary>
    public int Id { get; } = Id > 0 ? Id : throw new ArgumentException("a unit's id is positive");

    /// <summary>The unit's hit points at the start, positive.</summary>
    public int Hp { get; } = Hp > 0 ? Hp : throw new ArgumentException("a unit's hp is positive");

    /// <summary>The unit's name; null leaves it to the library ("unit N").</summary>
    public string? Name { get; init; }

    /// <summary>The unit's attack, which skill effects take their percentages of.</summary>
    public int Attack { get; init; } = 100;

    /// <summary>The unit's defense: damage taken is scaled by 100 / (100 + defense).</summary>
    public int Defense { get; init; }

    /// <summary>Field units per second.</summary>
    public double Speed { get; init; } = 2;

    /// <summary>The chance of a critical hit, 0 to 1.</summary>
    public double Crit { get; init; }

    /// <summary>Where on the field the unit starts; null places it by its team and order.</summary>
    public double? X { get; init; }

    /// <summary>The unit's skills by id: the first that is not passive is its normal attack, the later ones its special skills.</summary>
    public IReadOnlyList<int> Skills { get; init; } = [];
}
