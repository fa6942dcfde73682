using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GamePlay.Battle;

/// <summary>The game's native-callable battle event entry; its address is what gets registered with the library.</summary>
public static class BattleCallbackLink
{
    /// <summary>
    /// Runs on whatever thread the library steps on: it only queues the event for the main thread, and never throws
    /// (an exception cannot cross back into native code).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void BattleEventCallbackLink(IntPtr battle, int eventType, int param1, int param2, int param3,
        int param4, int param5, int param6, int param7, int param8)
    {
        try
        {
            BattleEventQueue.Enqueue(new BattleEvent(battle, eventType, param1, param2, param3, param4, param5, param6, param7, param8));
        }
        catch
        {
            // Nothing may escape into the library; a lost event only costs a frame of the view.
        }
    }
}
