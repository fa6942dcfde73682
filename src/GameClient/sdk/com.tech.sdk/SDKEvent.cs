namespace com.tech.sdk;

/// <summary>Account-level events broadcast to the one global callback.</summary>
public enum SDKEvent
{
    SWITCH_ACCOUNT = 1,
    LOGOUT_ACCOUNT = 2,
    EXIT_CUSTOM = 3,
}
