namespace GameCommon;

/// <summary>The last lifecycle operation asked of the SDK implementation (a record only; nothing is refused by it).</summary>
public enum SDKState
{
    None = 0,
    Init = 1,
    Login = 2,
    Exit = 3,
    Logout = 4,
    SwitchAccount = 5,
}
