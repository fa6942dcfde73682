namespace com.tech.sdk;

/// <summary>Account platforms for binding; each equals the publisher's bind type of the same number.</summary>
public enum AccountBindConfig
{
    FACEBOOK = 1,
    GOOGLE = 2,
    APPLE = 3,
    APPLE_GAME_CENTER = 4,
    LINE = 5,
    NAVER = 6,
    PLAT_ACCOUNT = 7,
    INHERITANCE = 8,
    HUAWEI = 9,
    HONOR = 10,
}
