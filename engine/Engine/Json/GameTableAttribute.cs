namespace Engine.Json;

/// <summary>
/// Names the config table a row type is read from, so the package builder checks the table's file against the type
/// when it publishes: <c>[GameTable("quests")] public sealed record QuestRow(int Id, string Title);</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class GameTableAttribute : Attribute
{
    /// <param name="name">The table's name: its file is "Assets/Config/NAME.json" of <see cref="Package"/>.</param>
    public GameTableAttribute(string name) => Name = name;

    /// <summary>The table's name.</summary>
    public string Name { get; }

    /// <summary>The asset package that holds the table.</summary>
    public string Package { get; init; } = DefaultPackage;

    /// <summary>True when the file is one JSON object (a record of settings) instead of an array of rows.</summary>
    public bool IsRecord { get; init; }

    /// <summary>The package of tables that name none.</summary>
    public const string DefaultPackage = "ConfigPackage";

    /// <summary>The folder of the tables in their package.</summary>
    public const string Folder = "Assets/Config";

    /// <summary>The location of table <paramref name="name"/> in its package ("Assets/Config/quests.json").</summary>
    public static string Location(string name) => $"{Folder}/{name}.json";
}
