using System.Runtime.InteropServices;

namespace BattleCore;

/// <summary>
/// Called by the library with <paramref name="size"/> bytes of log output (UTF-8 text) at <paramref name="data"/>;
/// the bytes belong to the library and are valid only during the call.
/// </summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void BattleLoggerCallback(IntPtr battle, IntPtr data, int size);
