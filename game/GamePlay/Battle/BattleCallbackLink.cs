using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GamePlay.Battle;

/// <summary>The game's native-callable battle event entry; its address is what gets registered with the library.</summary>
public static class BattleCallbackLink
{
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void BattleEventCallbackLink(IntPtr battle, int eventType, int param1, int param2, int param3,
        int param4, int param5, int param6, int param7, int param8)
    {
    }
}
