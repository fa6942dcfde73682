using Bench.Shared;
using System.Globalization;
using AOT.GameLib.Network;
using Net.Bench;

if (args.Contains("--echo-server")) return EchoServer.Run();

var work = Workload.FromArgs(args);
var c = CultureInfo.InvariantCulture;
Console.WriteLine($"Machine: {Machine.Describe()}");
Console.WriteLine($"Load average at start: {Machine.LoadAverage()}");
Console.WriteLine($"{work.Clients} clients x {work.InFlight} packets in flight, {work.Payload}-byte payloads, two-byte framing; " +
                  $"{work.WarmupSeconds:0.#} s warm-up, {work.WindowSeconds:0.#} s window per path");

using var echo = EchoProcess.Start();
var windows = new List<Window>();

var tcp = NetServicePath.Start(work, "127.0.0.1", echo.TcpPort, null);
var sendsBefore = tcp.SocketSends;
var received = tcp.Received;
windows.Add(tcp.Measure("NetService, TCP"));
var socketSendsPerPacket = (double)(tcp.SocketSends - sendsBefore) / (tcp.Received - received);
tcp.Stop();

var web = NetServicePath.Start(work, "ws://127.0.0.1", echo.WebSocketPort, WebSocketConnector.Create);
windows.Add(web.Measure("NetService, WebSocket"));
web.Stop();

var baseline = BlockingBaseline.Run(work, echo.TcpPort);
windows.Insert(0, baseline);
Console.WriteLine($"Load average at end of the windows: {Machine.LoadAverage()}");
Console.WriteLine();

Console.WriteLine("| Path | Packets/s | Ratio to baseline | Bytes allocated/packet (process) | (pump thread) | Gen-0 | Gen-1 | Gen-2 |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
foreach (var w in windows)
{
    Console.WriteLine(string.Format(c, "| {0} | {1:N0} | {2:0.00} | {3:0.0} | {4:0.0} | {5} | {6} | {7} |",
        w.Path, w.PacketsPerSecond, w.PacketsPerSecond / baseline.PacketsPerSecond, w.BytesPerPacket, w.PumpBytesPerPacket, w.Gen0, w.Gen1, w.Gen2));
}
Console.WriteLine();

var tcpWindow = windows[1];
var webWindow = windows[2];
void Target(string what, double value, string target, bool met) =>
    Console.WriteLine(string.Format(c, "{0}: {1} (target {2}): {3}", what, value.ToString("0.00", c), target, met ? "met" : "MISSED"));
Target("TCP packets/s over the baseline's", tcpWindow.PacketsPerSecond / baseline.PacketsPerSecond, "at least 3", tcpWindow.PacketsPerSecond >= 3 * baseline.PacketsPerSecond);
Target("TCP bytes allocated per packet", tcpWindow.BytesPerPacket, "under 1", tcpWindow.BytesPerPacket < 1);
Target("TCP gen-0 collections in the window", tcpWindow.Gen0, "0", tcpWindow.Gen0 == 0);
Target("WebSocket packets/s over TCP's", webWindow.PacketsPerSecond / tcpWindow.PacketsPerSecond, "at least 0.25", webWindow.PacketsPerSecond >= 0.25 * tcpWindow.PacketsPerSecond);
Console.WriteLine();

// Where the bytes come from: the resolver alone, then the runtime's allocation samples over a short pass of each path.
Console.WriteLine(string.Format(c, "The framing resolver alone allocates {0:0.0} bytes per packet (its payload array and the stream over it).", ResolverCost.BytesPerPacket(work)));
Console.WriteLine(string.Format(c, "TCP path: {0:0.00} socket send operations per packet echoed in the window.", socketSendsPerPacket));
var sampleWork = new Workload { Clients = work.Clients, InFlight = work.InFlight, Payload = work.Payload, WarmupSeconds = 1, WindowSeconds = 3 };
Sample("TCP", NetServicePath.Start(sampleWork, "127.0.0.1", echo.TcpPort, null));
Sample("WebSocket", NetServicePath.Start(sampleWork, "ws://127.0.0.1", echo.WebSocketPort, WebSocketConnector.Create));
return 0;

void Sample(string name, NetServicePath path)
{
    path.Pump(sampleWork.WarmupSeconds);
    // Time inside Send first, then the allocation samples, each on its own.
    var before = path.Received;
    path.TimeSends = true;
    var timer = System.Diagnostics.Stopwatch.StartNew();
    path.Pump(sampleWork.WindowSeconds);
    timer.Stop();
    path.TimeSends = false;
    Console.WriteLine(string.Format(c, "{0} path: {1:0}% of the pump thread's time is spent inside Send ({2:0.00} µs per packet, {3:N0} packets/s with the timing on).",
        name, 100 * path.SendTime.TotalSeconds / timer.Elapsed.TotalSeconds, path.SendTime.TotalMicroseconds / (path.Received - before),
        (path.Received - before) / timer.Elapsed.TotalSeconds));
    using var sampler = new AllocationSampler();
    before = path.Received;
    sampler.Begin();
    path.Pump(sampleWork.WindowSeconds);
    sampler.End();
    var packets = path.Received - before;
    path.Stop();
    var total = sampler.BytesByType.Values.Sum();
    Console.WriteLine($"Allocation samples, {name} path ({packets:N0} packets; sampled bytes per packet {(double)total / Math.Max(1, packets):0.0}, the listener's own included):");
    Console.WriteLine("| Type | Share of sampled bytes | Bytes/packet |");
    Console.WriteLine("|---|---:|---:|");
    foreach (var (type, bytes) in sampler.BytesByType.OrderByDescending(p => p.Value).Take(8))
        Console.WriteLine(string.Format(c, "| {0} | {1:0.0}% | {2:0.0} |", type, 100.0 * bytes / total, (double)bytes / Math.Max(1, packets)));
    Console.WriteLine();
}
