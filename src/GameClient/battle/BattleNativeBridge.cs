using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Engine.Hosting;

namespace BattleCore;

/// <summary>
/// The binding to the native battle library. Each entry point is resolved by name on its first use and the address
/// is kept. Text arguments travel as fresh UTF-8 copies freed after the call; texts the library returns are its own
/// until <see cref="BC_FreeString"/> (the three wrappers do that). Nothing here locks or changes threads: callbacks
/// run on whatever thread the library calls them from.
/// </summary>
public static unsafe class BattleNativeBridge
{
    /// <summary>Name of the native battle library.</summary>
    public const string DLL_NAME = "battle";

    /// <summary>
    /// Shared with BattleDiagnostics, so both resolve against one library handle. Constructing it
    /// loads nothing; the load waits for the first Resolve.
    /// </summary>
    internal static readonly NativeEntryPoints Library = new(DLL_NAME);

    // A new host (a world disposed mid-battle) destroys the battles left behind, with their callbacks.
    static BattleNativeBridge() => ProcessState.Register(() => DestroyAll());

    // Battles created and not destroyed yet.
    private static readonly ConcurrentDictionary<IntPtr, byte> LiveBattles = new();

    // Managed callbacks handed to the library stay reachable until their battle is destroyed: the library keeps
    // only a raw address, and a collected delegate behind it would crash the process on the next event.
    private static readonly ConcurrentDictionary<(IntPtr Battle, int Kind), Delegate> HandedOver = new();
    /// <summary>
    /// Second half of the HandedOver key: one battle can root an event delegate and a logger
    /// delegate at once, and replacing one leaves the other in place.
    /// </summary>
    private const int EventKind = 0;
    private const int LoggerKind = 1;

    /// <summary>
    /// One slot per entry point, zero until Bind fills it; the two overloads of a callback
    /// registration share a slot.
    /// </summary>
    private static IntPtr _loadConfig, _createBattle, _destroyBattle, _startBattle, _getBattleSeed, _updateBattle,
        _stopBattle, _getBattleResult, _setAutoBattle, _isAutoBattleEnabled, _castSkill, _registerEventCallback,
        _setLoggerCallback, _setLoggerEnabled, _dumpBattleSettings, _freeString;

    /// <summary>
    /// Two threads may both find the slot at zero and both resolve; they get the same export
    /// address, so the second write changes nothing. When Resolve throws, the slot stays zero and
    /// the next call tries again. Call sites pass nameof, so renaming a BC_ method also changes the
    /// native name that is looked up.
    /// </summary>
    private static IntPtr Bind(ref IntPtr slot, string entryPoint)
    {
        var address = Volatile.Read(ref slot);
        if (address != IntPtr.Zero) return address;
        address = Library.Resolve(entryPoint);
        Volatile.Write(ref slot, address);
        return address;
    }

    /// <summary>
    /// Loads the skill and buff configuration (JSON texts); the result is library-owned text (null for none) that the
    /// caller frees with <see cref="BC_FreeString"/>, or use <see cref="LoadBattleConfig"/>. A missing library or entry
    /// point throws on first use.
    /// </summary>
    public static IntPtr BC_LoadConfig(string skillConfig, string buffConfig)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)Bind(ref _loadConfig, nameof(BC_LoadConfig));
        // Both copies are freed when the method is left, after fn has returned or if something
        // throws. A null text reaches the library as a null pointer.
        using var skills = new Utf8Argument(skillConfig);
        using var buffs = new Utf8Argument(buffConfig);
        return fn(skills.Pointer, buffs.Pointer);
    }

    /// <summary>
    /// Creates a battle; the handle goes to every other call and ends with <see cref="BC_DestroyBattle"/>.
    /// </summary>
    public static IntPtr BC_CreateBattle()
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr>)Bind(ref _createBattle, nameof(BC_CreateBattle));
        var battle = fn();
        if (battle != IntPtr.Zero) LiveBattles[battle] = 0;
        return battle;
    }

    /// <summary>Destroys the battle and drops the callbacks held for it.</summary>
    public static void BC_DestroyBattle(IntPtr battle)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, void>)Bind(ref _destroyBattle, nameof(BC_DestroyBattle));
        fn(battle);
        LiveBattles.TryRemove(battle, out _);
        HandedOver.TryRemove((battle, EventKind), out _);
        HandedOver.TryRemove((battle, LoggerKind), out _);
    }

    /// <summary>
    /// Destroys every battle not destroyed yet and drops its callbacks: nothing the library holds may point into code
    /// that goes (a code swap, a new host); how many there were.
    /// </summary>
    internal static int DestroyAll()
    {
        var count = 0;
        foreach (var battle in LiveBattles.Keys)
        {
            BC_DestroyBattle(battle);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Starts the battle with its settings (JSON); the result is library-owned text (null for none) to free with <see
    /// cref="BC_FreeString"/>, or use <see cref="StartBattle"/>.
    /// </summary>
    public static IntPtr BC_StartBattle(IntPtr battle, string jsonSettings)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)Bind(ref _startBattle, nameof(BC_StartBattle));
        using var settings = new Utf8Argument(jsonSettings);
        return fn(battle, settings.Pointer);
    }

    /// <summary>The battle's random seed.</summary>
    public static uint BC_GetBattleSeed(IntPtr battle)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Bind(ref _getBattleSeed, nameof(BC_GetBattleSeed));
        return fn(battle);
    }

    /// <summary>
    /// Advances the battle by <paramref name="deltaTime"/> seconds; events are raised from this call.
    /// </summary>
    public static void BC_UpdateBattle(IntPtr battle, float deltaTime)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, float, void>)Bind(ref _updateBattle, nameof(BC_UpdateBattle));
        fn(battle, deltaTime);
    }

    /// <summary>Stops the battle; whether the library stopped it.</summary>
    public static bool BC_StopBattle(IntPtr battle)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, int>)Bind(ref _stopBattle, nameof(BC_StopBattle));
        // The library answers with a C int, so any non-zero value counts as true: 1 and -1 both
        // do.
        return fn(battle) != 0;
    }

    /// <summary>
    /// The battle's result as library-owned text (null for none) to free with <see cref="BC_FreeString"/>, or use <see
    /// cref="GetBattleResult"/>.
    /// </summary>
    public static IntPtr BC_GetBattleResult(IntPtr battle)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Bind(ref _getBattleResult, nameof(BC_GetBattleResult));
        return fn(battle);
    }

    /// <summary>Switches automatic battle on or off.</summary>
    public static void BC_SetAutoBattle(IntPtr battle, bool enabled)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Bind(ref _setAutoBattle, nameof(BC_SetAutoBattle));
        // Passed as a 32-bit int, 1 or 0, to match the native signature; a C# bool is a single
        // byte.
        fn(battle, enabled ? 1 : 0);
    }

    /// <summary>Whether automatic battle is on.</summary>
    public static bool BC_IsAutoBattleEnabled(IntPtr battle)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, int>)Bind(ref _isAutoBattleEnabled, nameof(BC_IsAutoBattleEnabled));
        return fn(battle) != 0;
    }

    /// <summary>Asks the unit <paramref name="unitId"/> to cast its skill; whether the library accepted.</summary>
    public static bool BC_CastSkill(IntPtr battle, int unitId)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Bind(ref _castSkill, nameof(BC_CastSkill));
        return fn(battle, unitId) != 0;
    }

    /// <summary>Registers a free native-callable function, e.g. the game's <c>BattleCallbackLink</c>.</summary>
    public static void BC_RegisterEventCallback(IntPtr battle,
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, int, int, int, int, int, void> callback)
    {
        HandedOver.TryRemove((battle, EventKind), out _);
        RegisterEventCallback(battle, (IntPtr)callback);
    }

    /// <summary>
    /// Sets the battle's event callback (null removes it); the delegate is kept alive until the battle is destroyed.
    /// The library calls it on the thread that drives the battle.
    /// </summary>
    public static void BC_RegisterEventCallback(IntPtr battle, BattleEventCallback? callback)
    {
        RegisterEventCallback(battle, callback == null ? IntPtr.Zero : Marshal.GetFunctionPointerForDelegate(callback));
        // Replaces the kept delegate only once the library holds the new address, so the previous
        // one stays rooted while it can still be called. Until then the new one is reachable
        // through this use of the parameter. Null has sent address zero above and removes the
        // entry here.
        Keep(battle, EventKind, callback);
    }

    /// <summary>Registers a free native-callable function as the battle's logger.</summary>
    public static void BC_SetLoggerCallback(IntPtr battle, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> callback)
    {
        HandedOver.TryRemove((battle, LoggerKind), out _);
        SetLoggerCallback(battle, (IntPtr)callback);
    }

    /// <summary>
    /// Sets the battle's logger callback (null removes it); the delegate is kept alive until the battle is destroyed.
    /// </summary>
    public static void BC_SetLoggerCallback(IntPtr battle, BattleLoggerCallback? callback)
    {
        SetLoggerCallback(battle, callback == null ? IntPtr.Zero : Marshal.GetFunctionPointerForDelegate(callback));
        Keep(battle, LoggerKind, callback);
    }

    /// <summary>Switches the library's log output for the battle on or off.</summary>
    public static void BC_SetLoggerEnabled(IntPtr battle, bool enabled)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Bind(ref _setLoggerEnabled, nameof(BC_SetLoggerEnabled));
        fn(battle, enabled ? 1 : 0);
    }

    /// <summary>Has the library log the battle's settings.</summary>
    public static void BC_DumpBattleSettings(IntPtr battle)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, void>)Bind(ref _dumpBattleSettings, nameof(BC_DumpBattleSettings));
        fn(battle);
    }

    /// <summary>Gives a text the library returned back to it; call it once per non-null text.</summary>
    public static void BC_FreeString(IntPtr strPtr)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, void>)Bind(ref _freeString, nameof(BC_FreeString));
        fn(strPtr);
    }

    /// <summary>Copies a text the library returned and gives it back to the library; null stays null, unfreed.</summary>
    public static string? GetStringAndFree(IntPtr ptr)
    {
        if (ptr == IntPtr.Zero) return null;
        // Reads up to the terminating NUL, and must come before BC_FreeString, after which the
        // memory is the library's to reuse.
        var text = Marshal.PtrToStringUTF8(ptr);
        BC_FreeString(ptr);
        return text;
    }

    /// <summary>
    /// Loads the configuration and returns the library's reply as a managed string (null for none), freeing the
    /// library's copy.
    /// </summary>
    public static string? LoadBattleConfig(string skillConfig, string buffConfig) =>
        GetStringAndFree(BC_LoadConfig(skillConfig, buffConfig));

    /// <summary>
    /// Starts the battle and returns the library's reply as a managed string (null for none), freeing the library's
    /// copy.
    /// </summary>
    public static string? StartBattle(IntPtr battle, string jsonSettings) =>
        GetStringAndFree(BC_StartBattle(battle, jsonSettings));

    /// <summary>The battle's result as a managed string (null for none), freeing the library's copy.</summary>
    public static string? GetBattleResult(IntPtr battle) => GetStringAndFree(BC_GetBattleResult(battle));

    private static void RegisterEventCallback(IntPtr battle, IntPtr address)
    {
        // Uses the public overloads' name because that is the export's name; this helper's own
        // name lacks the BC_ prefix and would not resolve to it.
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Bind(ref _registerEventCallback, nameof(BC_RegisterEventCallback));
        fn(battle, address);
    }

    private static void SetLoggerCallback(IntPtr battle, IntPtr address)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Bind(ref _setLoggerCallback, nameof(BC_SetLoggerCallback));
        fn(battle, address);
    }

    /// <summary>
    /// Overwrites any entry with the same handle and kind, so each pair roots at most one delegate.
    /// </summary>
    private static void Keep(IntPtr battle, int kind, Delegate? callback)
    {
        if (callback == null) HandedOver.TryRemove((battle, kind), out _);
        else HandedOver[(battle, kind)] = callback;
    }
}
