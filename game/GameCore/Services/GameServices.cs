using Engine.Hosting;

namespace GameCore.Services;

/// <summary>The platform services the game runs on, set once by the code root.</summary>
public static class GameServices
{
    static GameServices() => ProcessState.Register(Forget);

    private static IAccountService? _account;
    private static ITelemetry? _telemetry;
    private static IEffectPool? _effects;

    /// <summary>Login, payment and the platform's reports: through the SDK facade unless set otherwise.</summary>
    public static IAccountService Account
    {
        get => _account ??= new SdkAccountService();
        set => _account = value;
    }

    /// <summary>Event tracking: through the tracking manager unless set otherwise (tests record it).</summary>
    public static ITelemetry Telemetry
    {
        get => _telemetry ??= new LogTelemetry();
        set => _telemetry = value;
    }

    /// <summary>Pooled scene-object effects: through the resource manager's pools unless set otherwise.</summary>
    public static IEffectPool Effects
    {
        get => _effects ??= new PooledEffects();
        set => _effects = value;
    }

    private static void Forget()
    {
        _account = null;
        _telemetry = null;
        _effects = null;
    }
}
