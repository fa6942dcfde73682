using System.Diagnostics.CodeAnalysis;

namespace GameCommon;

/// <summary>Debug-only checks; the device build compiles them to nothing.</summary>
[Contract]
public static class GameDebuger
{
    /// <summary>Does nothing in the device build.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "named by the contract")]
    public static void Assert(bool condition)
    {
    }
}
