using System.Runtime.InteropServices;
using Engine.Platform;

namespace GameClient.Desktop;

/// <summary>
/// Ctrl+C, SIGINT and SIGTERM quit the game through its normal quit path: the first signal asks the application to quit
/// after the current frame (quit hooks run, the embedded backend stops with the run); a second one ends the process
/// at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile int _exitCode;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, 2)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, 15)),
        ];
    }

    /// <summary>True once a stop signal arrived.</summary>
    public bool Requested => _exitCode != 0;

    /// <summary>Passes a pending stop to the application; the host ends the loop after this frame.</summary>
    public void Apply()
    {
        if (_exitCode != 0) Application.Quit(_exitCode);
    }

    private void OnSignal(PosixSignalContext context, int number)
    {
        if (_exitCode != 0) return; // the second signal: the default action ends the process
        context.Cancel = true;
        _exitCode = ExitCodes.ForSignal(number);
        Console.Error.WriteLine($"{context.Signal} received: quitting");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
