namespace com.tech.sdk;

/// <summary>Languages the game may ask the SDK for; each equals the publisher's language type of the same number.</summary>
public enum GameSDKLanguage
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
