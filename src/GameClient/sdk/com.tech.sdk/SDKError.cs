namespace com.tech.sdk;

/// <summary>
/// Result codes shared by the whole SDK layer: 0 is success, negatives are refusals, the rest SDK failures.
/// </summary>
public enum SDKError
{
    /// <summary>The request was accepted, or its result is a success.</summary>
    SUCCESS = 0,
    /// <summary>The request could not be made (a script request that could not be read or threw).</summary>
    ERROR = -1,
    /// <summary>The SDK is not initialised.</summary>
    NOT_INIT = -2,
    /// <summary>Refused at once: the request needs a login and none is known.</summary>
    NOT_LOGIN = -3,
    /// <summary>Refused at once: another request is still under way (within its 5-second window).</summary>
    CALL_BUSY = -4,
    /// <summary>The SDK could not be initialised.</summary>
    INIT_SDK_FAIL = 11,
    /// <summary>The SDK's initialisation ended in an error.</summary>
    INIT_SDK_EERROR = 12,
    /// <summary>The player cancelled the login.</summary>
    LOGIN_CANCEL = 21,
    /// <summary>The login failed.</summary>
    LOGIN_FAIL = 22,
    /// <summary>The login ended in an error.</summary>
    LOGIN_ERROR = 23,
    /// <summary>The logout failed.</summary>
    LOGOUT_FAIL = 31,
    /// <summary>The account switch failed.</summary>
    SWITCH_ACCOUNT_FAIL = 41,
    /// <summary>Refused at once: the SDK cannot switch accounts.</summary>
    SWITCH_ACCOUNT_NOT_SUPPORT = 42,
    /// <summary>The account's bindings could not be read.</summary>
    GET_BIND_INFO_FAIL = 51,
    /// <summary>Reading the account's bindings ended in an error.</summary>
    GET_BIND_INFO_ERROR = 53,
    /// <summary>The account could not be bound.</summary>
    BIND_FAIL = 61,
    /// <summary>The survey could not be loaded.</summary>
    GET_SURVEY_FAIL = 71,
    /// <summary>The SDK's language could not be changed.</summary>
    CHANGELANGUAGE_FAIL = 81,
    /// <summary>The player cancelled the payment.</summary>
    PAY_CANCELED = 91,
    /// <summary>The payment failed.</summary>
    PAY_FAILED = 92,
    /// <summary>The product query found no products.</summary>
    PRODUCT_NOT_QUERY = 101,
    /// <summary>The product query failed.</summary>
    PRODUCT_QUERY_ERROR = 102,
    /// <summary>The rewarded video could not be loaded.</summary>
    REWARD_VIDEO_LOAD_FAIL = 111,
    /// <summary>The rewarded video could not be played.</summary>
    REWARD_VIDEO_PLAY_FAIL = 112,
    /// <summary>The player skipped the rewarded video: no reward.</summary>
    REWARD_VIDEO_PLAY_SKIP = 113,
    /// <summary>The SDK leaves the exit to the game, which is to show its own exit dialog.</summary>
    EXIT_CUSTOM = 121,
    /// <summary>Refused at once: the SDK has no user centre.</summary>
    USER_CENTER_NOT_SUPPORT = 131,
}
