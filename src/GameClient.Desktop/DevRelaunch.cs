using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GameClient.Desktop;

/// <summary>
/// A development run starts the application once more with the JIT's profile-guided tier off
/// (<c>DOTNET_TieredPGO=0</c>, a setting the runtime reads only at its start) and waits for it. Every code reload
/// brings a new generation of game code; with that tier on, what the JIT made of each generation stays behind after
/// its context is unloaded, and resident memory climbs by about 0.3 MiB a reload (bench/README.md, "Development
/// run"). The player's run never comes here.
/// </summary>
internal static class DevRelaunch
{
    public const string Variable = "DOTNET_TieredPGO";

    /// <summary>True in the process the user started; false in the one this started.</summary>
    public static bool Needed => Environment.GetEnvironmentVariable(Variable) != "0";

    /// <summary>Runs the application again with the same arguments and the tier off; answers its exit code.</summary>
    public static int Run(IEnumerable<string> args)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the process's own path is unknown");
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // Under the dotnet host the application is its first argument; its own launcher needs none.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(DevRelaunch).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[Variable] = "0";
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the development run did not start");
        // A terminal's Ctrl+C reaches both processes: the child quits through its own path and this one waits for it. A
        // SIGTERM sent to this process alone is passed on.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            if (!child.HasExited) _ = Kill(child.Id, 15);
        });
        child.WaitForExit();
        return child.ExitCode;
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
