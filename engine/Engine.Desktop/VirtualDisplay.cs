using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// A virtual X display (Xvfb) that the application starts for itself when no display is set, so that the window opens
/// on a machine without a desktop. The display ends with this object.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    /// <summary>The Debian package that brings the virtual display server.</summary>
    public const string Package = "xvfb";

    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, such as ":99", as DISPLAY now names it.</summary>
    public string Name { get; }

    /// <summary>The Xvfb binary on PATH, or null.</summary>
    public static string? FindServer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// Starts Xvfb on a display number it picks itself and points DISPLAY at it (for this process and for the native
    /// windowing library). Null, with the reason, when it did not come up.
    /// </summary>
    public static VirtualDisplay? Start(string server, out string? problem)
    {
        problem = null;
        // The server takes the first number it can lock and listen on, and writes it to standard output once it
        // listens: a number chosen here could be taken by another server starting at the same moment, whose socket
        // would then answer in place of this one's.
        var info = new ProcessStartInfo(server)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x1200x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            problem = $"Xvfb could not be started: {e.Message}";
            return null;
        }
        // Drain its messages so that a chatty server never blocks on a full pipe.
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        var first = process.StandardOutput.ReadLineAsync();
        // Up to 10 s: a loaded machine can take a while to bring the server up.
        if (first.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(first.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            var name = ":" + number.ToString(CultureInfo.InvariantCulture);
            Environment.SetEnvironmentVariable("DISPLAY", name);
            _ = SetEnv("DISPLAY", name, 1); // the windowing library reads the native environment
            return new VirtualDisplay(process, name);
        }
        problem = process.HasExited ? $"Xvfb ended at start with code {process.ExitCode}" : "Xvfb did not say its display within 10 s";
        if (!process.HasExited) process.Kill();
        process.Dispose();
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _server.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
