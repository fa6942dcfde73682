namespace Engine.Json;

/// <summary>
/// How a table's JSON differs from the reader's default, for files whose format another reader fixes (a native
/// library's configuration): <c>[TableFormat(Keys = TableKeys.SnakeCase, RowsKey = "skills")]</c> reads
/// <c>{"skills": [{"cast_time": 0.5}]}</c> into rows with a member <c>CastTime</c>. Nested records without a format of
/// their own follow the format of the record that holds them.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class TableFormatAttribute : Attribute
{
    /// <summary>How member names and enumeration values are written in the file.</summary>
    public TableKeys Keys { get; init; } = TableKeys.MemberName;

    /// <summary>
    /// For a table of rows: the rows may stand under this key of a JSON object (<c>{"skills": [...]}</c>) instead of
    /// being the file's array; the object has no other key. Null (the default): the file is the array.
    /// </summary>
    public string? RowsKey { get; init; }
}

/// <summary>How the keys of a table's file spell the members of its record type.</summary>
public enum TableKeys
{
    /// <summary>The member's name with its first letter in either case ("castTime" or "CastTime"); enumeration values by name.</summary>
    MemberName,

    /// <summary>
    /// Lower case words joined by "_": <c>CastTime</c> is "cast_time", <c>MaxHp</c> "max_hp"; enumeration values alike
    /// (<c>BattleStart</c> is "battle_start").
    /// </summary>
    SnakeCase,
}
