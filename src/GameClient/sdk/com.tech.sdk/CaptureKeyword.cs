using GameCommon;

namespace com.tech.sdk;

/// <summary>Screen-capture keyword switch; this platform has none, so both operations do nothing.</summary>
[Contract]
public static class CaptureKeyword
{
    /// <summary>Does nothing on this platform.</summary>
    public static void Set()
    {
    }

    /// <summary>Does nothing on this platform.</summary>
    public static void Reset()
    {
    }
}
