namespace Engine.Platform;

/// <summary>The device language, named by enumerator.</summary>
public enum SystemLanguage
{
    /// <summary>A language of no other member.</summary>
    Unknown,
    /// <summary>English.</summary>
    English,
    /// <summary>Simplified Chinese.</summary>
    ChineseSimplified,
    /// <summary>Traditional Chinese.</summary>
    ChineseTraditional,
    /// <summary>Chinese of no named script or region.</summary>
    Chinese,
    /// <summary>Japanese.</summary>
    Japanese,
    /// <summary>Korean.</summary>
    Korean,
    /// <summary>French.</summary>
    French,
    /// <summary>German.</summary>
    German,
    /// <summary>Spanish.</summary>
    Spanish,
    /// <summary>Russian.</summary>
    Russian,
    /// <summary>Portuguese.</summary>
    Portuguese,
    /// <summary>Italian.</summary>
    Italian,
    /// <summary>Thai.</summary>
    Thai,
    /// <summary>Vietnamese.</summary>
    Vietnamese,
    /// <summary>Indonesian.</summary>
    Indonesian,
}
