/*
 * Numbers the community platforms; 5 is skipped, so keep the values explicit.
 */
namespace OrbelSDK;

public enum COMMUNITY_PLATFORM_TYPE
{
    DEFAULT = 0,
    FACEBOOK = 1,
    TWITTER = 2,
    NAVER = 3,
    LINE = 4,
    CAFE = 6,
    NAVER_GAME = 7,
}
