namespace GameClient.Desktop;

/// <summary>The application's exit codes (docs/shell.md lists them).</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>A bad option or bad input (configuration file, data folder), said in one line before the run.</summary>
    public const int BadInput = 2;

    /// <summary>The window could not be opened: no display, or one that does not answer.</summary>
    public const int NoDisplay = 3;

    /// <summary>A wait of the input script ran out (<see cref="ScriptedInput.TimeoutExitCode"/>).</summary>
    public const int InputScriptTimeout = ScriptedInput.TimeoutExitCode;

    /// <summary>A headless run ended before start-up reached the game code.</summary>
    public const int StartUpFailed = 5;

    /// <summary>Another instance holds the data folder.</summary>
    public const int DataFolderInUse = 6;

    /// <summary>Stopped by a signal: 128 plus its number, as shells report it (130 for SIGINT, 143 for SIGTERM).</summary>
    public static int ForSignal(int signalNumber) => 128 + signalNumber;
}
