namespace OrbelSDK;

/// <summary>The publisher's language codes (6 to 8 are not used).</summary>
public enum SDK_LANGUAGE_TYPE
{
    ENGLISH = 1,
    SIMPLIFIED_CHINESE = 2,
    TRADITIONAL_CHINESE = 3,
    JAPANESE = 4,
    KOREAN = 5,
    VIETNAMESE = 9,
    TURKISH = 10,
    SPANISH = 11,
    RUSSIAN = 12,
    PORTUGUESE = 13,
    INDONESIAN = 14,
}
