using System.Runtime.InteropServices;

namespace BattleCore;

/// <summary>
/// Called by the library for every battle event. <paramref name="eventType"/> carries a <see cref="BattleEventType"/>
/// value; the eight integers are the event's parameters. It may run on any thread the library uses.
/// </summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void BattleEventCallback(IntPtr battle, int eventType, int param1, int param2, int param3, int param4,
    int param5, int param6, int param7, int param8);
