namespace GameCommon;

/// <summary>
/// The server-provided values the UI reads: safe-area inset and capsule top in pixels, and whether a download asks
/// for consent. They read 0 and false until the settings manager is wired in.
/// </summary>
internal static class UIGameSettings
{
    internal static Func<int> SafeInsetTop = static () => 0;
    internal static Func<int> CapsuleTop = static () => 0;
    internal static Func<bool> IsShowSizeTips = static () => false;
}
