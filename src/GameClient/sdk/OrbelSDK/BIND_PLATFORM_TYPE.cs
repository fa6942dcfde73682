namespace OrbelSDK;

/// <summary>Account platforms for binding.</summary>
public enum BIND_PLATFORM_TYPE
{
    /// <summary>A Facebook account.</summary>
    FACEBOOK = 1,
    /// <summary>A Google account.</summary>
    GOOGLE = 2,
    /// <summary>An Apple account.</summary>
    APPLE = 3,
    /// <summary>An Apple Game Center account.</summary>
    APPLE_GAME_CENTER = 4,
    /// <summary>A LINE account.</summary>
    LINE = 5,
    /// <summary>A Naver account.</summary>
    NAVER = 6,
    /// <summary>A publisher platform account.</summary>
    PLAT_ACCOUNT = 7,
    /// <summary>An account inheritance (transfer) code, as the publisher offers it.</summary>
    INHERITANCE = 8,
    /// <summary>A Huawei account.</summary>
    HUAWEI = 9,
    /// <summary>An Honor account.</summary>
    HONOR = 10,
}
