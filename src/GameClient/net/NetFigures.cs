/*
 * Registers a figure source once the first scene has loaded; each call to it writes the client
 * count, then one traffic row per client in list order, from the running totals its handler keeps.
 * Row labels are cached by list position between calls.
 */
using Engine.Diagnostics;
using Engine.Scene;

namespace AOT.GameLib.Network;

/// <summary>The developer overlay's network figures: each client's connection with its traffic each way.</summary>
internal static class NetFigures
{
    public const string SourceName = "network";

    // One label per client, rebuilt only when the client's address, transport or state changed.
    private static readonly List<(string Host, int Port, string Transport, bool Connected, string Text)> Labels = new();

    [AfterSceneLoad]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "run by the engine after the first scene loads")]
    private static void Register() => Figures.Register(SourceName, Write);

    internal static void Write(FigureSheet sheet)
    {
        var clients = NetService.GetInstance().netClients;
        sheet.Count("sessions", clients.Count);
        for (var i = 0; i < clients.Count; i++)
        {
            var handler = clients[i].Handler;
            var t = handler.Traffic;
            sheet.Traffic(Label(i, handler), t.PacketsIn, t.BytesIn, t.PacketsOut, t.BytesOut);
        }
    }

    private static string Label(int index, NetworkHandler handler)
    {
        var session = handler.CurrentClientSession?.Session;
        var transport = session?.Transport ?? "none";
        // A new handler's State is CONNECT before any connection, so without the session check it
        // would show as connected.
        var connected = session != null && handler.State == NETWORK_STATE.CONNECT;
        while (Labels.Count <= index) Labels.Add(("", -1, "", false, ""));
        // After a dispose the next client moves into this slot, and the comparison rebuilds the
        // text if anything differs. A fresh slot's empty transport differs from "none", so a
        // never-connected client gets "none :0 (not connected)".
        var l = Labels[index];
        if (l.Host == handler.Host && l.Port == handler.Port && l.Transport == transport && l.Connected == connected) return l.Text;
        var text = $"{transport} {handler.Host}:{handler.Port} ({(connected ? "connected" : "not connected")})";
        Labels[index] = (handler.Host, handler.Port, transport, connected, text);
        return text;
    }
}
