using System.Collections;
using System.Globalization;
using Engine.Platform;
using Engine.Routines;
using Engine.Scene;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// Lets code that is not a component reach the boot component and run routines on it; answers application questions.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    private const int ASTC_4x4 = 48;
    private readonly FrameTimeRecorder _frameTime = new();

    /// <summary>The boot component; set once by the start-up routine and never cleared.</summary>
    public Component? BootBehaviour { get; set; }

    /// <summary>Enables the profiler text of <see cref="OnUpdate"/>.</summary>
    public bool IsShowProfilerInfo { get; set; }

    /// <summary>Runs a routine on the boot component; the start-up routine must have begun.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        var boot = BootBehaviour ?? throw new InvalidOperationException("GameManager.StartCoroutine before the boot component started");
        return boot.StartRoutine(routine);
    }

    /// <summary>Quits the application with exit code 0 at the end of the frame.</summary>
    public void QuitGame() => Application.Quit(0);

    /// <summary>The boot component was enabled: the frame-time source of the profiler text starts here.</summary>
    public void OnEnable() => _frameTime.Start();

    /// <summary>The boot component was disabled: the frame-time source is released.</summary>
    public void OnDisable() => _frameTime.Release();

    /// <summary>Logs frame rate, frame time and memory in green when <see cref="IsShowProfilerInfo"/> is set.</summary>
    public void OnUpdate()
    {
        if (!IsShowProfilerInfo) return;
        var fps = 1f / Time.UnscaledDeltaTime;
        var frameMs = (float)_frameTime.LastValueNanoseconds * 0.000001f;
        var used = Memory.TotalAllocatedBytes / 1048576L;
        var reserved = Memory.TotalReservedBytes / 1048576L;
        GameLogger.LogGreen(ProfilerText(fps, frameMs, used, reserved));
    }

    internal static string ProfilerText(float fps, float frameMs, long usedMb, long reservedMb)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "FPS: {0:F2}\n", fps)
            + string.Format(c, "Frame Time: {0:F2} ms\n", frameMs)
            + string.Format(c, "Used Memory: {0:F2} MB", usedMb)
            + string.Format(c, "Texture Memory: {0:F2} MB", reservedMb);
    }

    /// <summary>The application's version.</summary>
    public string GetAPPVersion() => Application.Version;

    /// <summary>The application's identifier.</summary>
    public string GetAPPIdentifier() => Application.Identifier;

    /// <summary>The platform's device identifier.</summary>
    public string GetDeviceID() => Device.UniqueIdentifier;

    /// <summary>Whether the device supports ASTC 4x4 compressed textures.</summary>
    public bool ISSupportASTC() => Device.SupportsTextureFormat(ASTC_4x4);
}
