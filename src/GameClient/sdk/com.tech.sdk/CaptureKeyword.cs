using GameCommon;

namespace com.tech.sdk;

/// <summary>Screen-capture keyword switch; this platform has none, so both operations do nothing.</summary>
[Contract]
public static class CaptureKeyword
{
    public static void Set()
    {
    }

    public static void Reset()
    {
    }
}
