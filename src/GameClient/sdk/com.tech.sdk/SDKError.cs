namespace com.tech.sdk;

/// <summary>Result codes shared by the whole SDK layer: 0 is success, negatives are refusals, the rest SDK failures.</summary>
public enum SDKError
{
    SUCCESS = 0,
    ERROR = -1,
    NOT_INIT = -2,
    NOT_LOGIN = -3,
    CALL_BUSY = -4,
    INIT_SDK_FAIL = 11,
    INIT_SDK_EERROR = 12,
    LOGIN_CANCEL = 21,
    LOGIN_FAIL = 22,
    LOGIN_ERROR = 23,
    LOGOUT_FAIL = 31,
    SWITCH_ACCOUNT_FAIL = 41,
    SWITCH_ACCOUNT_NOT_SUPPORT = 42,
    GET_BIND_INFO_FAIL = 51,
    GET_BIND_INFO_ERROR = 53,
    BIND_FAIL = 61,
    GET_SURVEY_FAIL = 71,
    CHANGELANGUAGE_FAIL = 81,
    PAY_CANCELED = 91,
    PAY_FAILED = 92,
    PRODUCT_NOT_QUERY = 101,
    PRODUCT_QUERY_ERROR = 102,
    REWARD_VIDEO_LOAD_FAIL = 111,
    REWARD_VIDEO_PLAY_FAIL = 112,
    REWARD_VIDEO_PLAY_SKIP = 113,
    EXIT_CUSTOM = 121,
    USER_CENTER_NOT_SUPPORT = 131,
}
