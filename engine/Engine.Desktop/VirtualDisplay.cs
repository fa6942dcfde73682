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
    /// Starts Xvfb on the first free display number from 99 and points DISPLAY at it (for this process and for the
    /// native windowing library). Null, with the reason, when it did not come up.
    /// </summary>
    public static VirtualDisplay? Start(string server, out string? problem)
    {
        problem = null;
        for (var number = 99; number < 1000; number++)
        {
            var n = number.ToString(CultureInfo.InvariantCulture);
            if (InUse(n)) continue;
            var info = new ProcessStartInfo(server)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1600x1200x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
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
            // Drain its output so that a chatty server never blocks on a full pipe.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Up to 10 s in 20 ms steps: a loaded machine can take a while to bring the server up.
            for (var attempt = 0; attempt < 500 && !process.HasExited; attempt++)
            {
                if (DisplayCheck.Answers(":" + n))
                {
                    Environment.SetEnvironmentVariable("DISPLAY", ":" + n);
                    _ = SetEnv("DISPLAY", ":" + n, 1); // the windowing library reads the native environment
                    return new VirtualDisplay(process, ":" + n);
                }
                Thread.Sleep(20);
            }
            if (!process.HasExited)
            {
                process.Kill();
                problem = $"Xvfb did not answer on :{n}";
                process.Dispose();
                return null;
            }
            process.Dispose(); // most likely the number was taken meanwhile: try the next
        }
        problem = "Xvfb found no free display number";
        return null;
    }

    // A display number is taken while the server named in its lock file runs or its socket answers; a lock left by a
    // server that was killed is stale, and the X server itself replaces it.
    private static bool InUse(string n)
    {
        if (DisplayCheck.Answers(":" + n)) return true;
        var lockFile = "/tmp/.X" + n + "-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid)
                || Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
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
