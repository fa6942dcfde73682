namespace com.tech.sdk;

/// <summary>Account-level events broadcast to the one global callback.</summary>
public enum SDKEvent
{
    /// <summary>The player switched accounts; the record carries the new account's login data.</summary>
    SWITCH_ACCOUNT = 1,
    /// <summary>The account was logged out.</summary>
    LOGOUT_ACCOUNT = 2,
    /// <summary>The game is to show its own exit dialog.</summary>
    EXIT_CUSTOM = 3,
}
