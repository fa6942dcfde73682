namespace OrbelSDK;

/// <summary>Community platforms for <see cref="CommunityInfo.platform"/> (5 is not used).</summary>
public enum COMMUNITY_PLATFORM_TYPE
{
    /// <summary>The publisher's default community.</summary>
    DEFAULT = 0,
    /// <summary>Facebook.</summary>
    FACEBOOK = 1,
    /// <summary>Twitter.</summary>
    TWITTER = 2,
    /// <summary>Naver.</summary>
    NAVER = 3,
    /// <summary>LINE.</summary>
    LINE = 4,
    /// <summary>A cafe community.</summary>
    CAFE = 6,
    /// <summary>Naver's game community.</summary>
    NAVER_GAME = 7,
}
