using System.Globalization;
using System.Net.Sockets;

namespace Engine.Desktop;

/// <summary>
/// Asks whether the X display named by <c>DISPLAY</c> answers before the windowing library opens it: that library
/// ends the process when the display server is gone. Only a connection is made; nothing is sent.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can open on Linux, or null when a display server answers (or Wayland is named).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display server (DISPLAY is not set)";
        return Answers(display) ? null : $"the display server of DISPLAY={display} does not answer";
    }

    /// <summary>True when a connection to the X display <paramref name="display"/> ("[host]:number[.screen]") opens.</summary>
    public static bool Answers(string display, int timeoutMs = 1000)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return false;
        if (host.StartsWith('/')) return TryUnix(display); // a socket path of its own
        if (host is "" or "unix")
        {
            var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            return TryUnix(path) || TryUnix("\0" + path); // the file socket, else the abstract one
        }
        return TryTcp(host, 6000 + number, timeoutMs);
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool TryTcp(string host, int port, int timeoutMs)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(timeoutMs) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }
}
