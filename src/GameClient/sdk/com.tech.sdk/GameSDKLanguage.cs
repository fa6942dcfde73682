namespace com.tech.sdk;

/// <summary>
/// Languages the game may ask the SDK for; each equals the publisher's language type of the same number.
/// </summary>
public enum GameSDKLanguage
{
    /// <summary>English.</summary>
    ENGLISH = 1,
    /// <summary>Simplified Chinese.</summary>
    SIMPLIFIED_CHINESE = 2,
    /// <summary>Traditional Chinese; the language until the game asks for another.</summary>
    TRADITIONAL_CHINESE = 3,
    /// <summary>Japanese.</summary>
    JAPANESE = 4,
    /// <summary>Korean.</summary>
    KOREAN = 5,
    /// <summary>Vietnamese.</summary>
    VIETNAMESE = 9,
    /// <summary>Turkish.</summary>
    TURKISH = 10,
    /// <summary>Spanish.</summary>
    SPANISH = 11,
    /// <summary>Russian.</summary>
    RUSSIAN = 12,
    /// <summary>Portuguese.</summary>
    PORTUGUESE = 13,
    /// <summary>Indonesian.</summary>
    INDONESIAN = 14,
}
