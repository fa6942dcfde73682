namespace BattleCore;

/// <summary>The library's own counters of returned texts, for tests and tools (not part of the sixteen entry points).</summary>
internal static unsafe class BattleDiagnostics
{
    private static IntPtr _live, _freeCalls, _rejected;

    public static int LiveTextCount() => Call(ref _live, "BC_Debug_LiveTextCount");

    public static int FreeCallCount() => Call(ref _freeCalls, "BC_Debug_FreeCallCount");

    public static int RejectedFreeCount() => Call(ref _rejected, "BC_Debug_RejectedFreeCount");

    private static int Call(ref IntPtr slot, string entryPoint)
    {
        if (slot == IntPtr.Zero) slot = BattleNativeBridge.Library.Resolve(entryPoint);
        return ((delegate* unmanaged[Cdecl]<int>)slot)();
    }
}
