namespace GameCommon;

/// <summary>
/// The last lifecycle operation asked of the SDK implementation (a record only; nothing is refused by it).
/// </summary>
public enum SDKState
{
    /// <summary>Nothing has been asked yet.</summary>
    None = 0,
    /// <summary>Initialisation was asked for.</summary>
    Init = 1,
    /// <summary>A login was asked for (whatever its outcome).</summary>
    Login = 2,
    /// <summary>An exit was asked for.</summary>
    Exit = 3,
    /// <summary>A logout was asked for.</summary>
    Logout = 4,
    /// <summary>An account switch was asked for.</summary>
    SwitchAccount = 5,
}
