using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>A test that needs a display: an X server named by DISPLAY, or xvfb-run to start one. Skipped otherwise.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DisplayRunner.Prefix() == null)
            Skip = "no display server: set DISPLAY, or install Xvfb (Debian package xvfb, which .ci/setup installs) for xvfb-run; the window test did not run";
    }
}

/// <summary>How to start a windowed process here: directly under DISPLAY, or wrapped in xvfb-run.</summary>
public static class DisplayRunner
{
    public static string[]? Prefix()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (OnPath("xvfb-run")) return new[] { "xvfb-run", "-a", "-s", "-screen 0 1280x1024x24" };
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? Array.Empty<string>() : null;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    /// <summary>The application with arguments, in the display (wrapped in xvfb-run when that is the way), output redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, bool withDisplay = true)
    {
        var prefix = withDisplay ? Prefix() ?? throw new InvalidOperationException("no display") : Array.Empty<string>();
        var psi = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
        if (prefix.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameClient.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Runs the application with arguments; returns the exit code and everything it printed. Without a display the
    /// process sees no DISPLAY, or <paramref name="display"/> when given. <paramref name="environment"/> adds variables.
    /// </summary>
    public static (int ExitCode, string Output) RunApp(IEnumerable<string> args, TimeSpan limit, bool withDisplay = true, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = StartInfo(args, withDisplay);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the application did not end within {limit.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
