namespace GamePlay.Battle;

/// <summary>What the view needs to know from the battle tables: skill names, each unit's special skill, field and time limit.</summary>
public sealed class BattleSetup
{
    public Dictionary<int, string> SkillNames { get; } = new();

    /// <summary>Unit id → its first special skill (the one <c>BC_CastSkill</c> asks for), when it has one.</summary>
    public Dictionary<int, int> SpecialSkill { get; } = new();

    public float FieldWidth { get; private set; } = 20;

    public float TimeLimit { get; private set; } = 90;

    public bool Auto { get; private set; }

    /// <summary>The set-up of the skill table and the battle's settings; without settings (the file did not fit) the defaults.</summary>
    public static BattleSetup From(IReadOnlyList<SkillRow> skills, BattleSettings? settings)
    {
        var setup = new BattleSetup();
        var passive = new HashSet<int>();
        foreach (var s in skills)
        {
            setup.SkillNames[s.Id] = s.Name ?? "技能";
            if (s.Passive != null) passive.Add(s.Id);
        }
        if (settings == null) return setup;
        if (settings.FieldWidth > 0) setup.FieldWidth = (float)settings.FieldWidth;
        if (settings.TimeLimit > 0) setup.TimeLimit = (float)settings.TimeLimit;
        setup.Auto = settings.Auto;
        foreach (var unit in settings.Teams.SelectMany(t => t.Units))
        {
            var active = unit.Skills.Where(k => k > 0 && !passive.Contains(k)).ToList();
            // The first active skill is the normal attack; the next is what a cast request fires.
            if (active.Count > 1) setup.SpecialSkill[unit.Id] = active[1];
        }
        return setup;
    }
}
