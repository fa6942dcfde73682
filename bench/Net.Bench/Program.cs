/*
 * Measures how fast packets are echoed by NetService and by two blocking-socket baselines, and
 * prints tables and met or missed targets. The options --echo-server and --main-thread return
 * before the echo peer starts. Otherwise the peer serves the whole run: RunPath measures one
 * window per path and round into the shared windows dictionary, and Throughput turns those lists
 * into medians. After that come the main-thread cost, latency runs at a fixed frame rate, and
 * passes that sample allocations and time inside Send. With --only the program ends after the
 * windows, since the later judgements need all five paths.
 */
using Bench.Shared;
using System.Globalization;
using AOT.GameLib.Network;
using Net.Bench;

// Tested before the workload is parsed: with this option the process is only the echo server, and
// its exit code is what EchoServer.Run returns.
if (args.Contains("--echo-server")) return EchoServer.Run();

var work = Workload.FromArgs(args);
// Passed to string.Format so that reports carry a decimal point on a machine with any locale.
var c = CultureInfo.InvariantCulture;

// The value after a text option, or null when the option is not given.
string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

// Needs no sockets, so it can run before the echo peer exists (--main-thread) as well as after the
// windows.
void MainThread()
{
    const int Rounds = 40, Batches = 60;
    foreach (var delivery in new[] { PacketDelivery.Owned, PacketDelivery.Lent })
    {
        var cost = MainThreadCost.Run(work, Rounds, Batches, delivery);
        // The last figure turns nanoseconds per packet into millions of packets per second: at 50
        // ns, 1e3 / 50 gives 20 M packets/s.
        Console.WriteLine(string.Format(c, "Main thread alone, {8} packets (no sockets, {0} clients, {1} batches of {2} packets ready per client, {3} rounds): " +
            "{4:0.0} ns per packet delivered and sent back (median of the rounds; best {5:0.0}), {6:0.00} bytes allocated per packet on that thread; " +
            "at the median that thread alone would carry {7:0.0} M packets/s.",
            work.Clients, Batches, NetConstants.PACKET_PROCESS_PERFRAME, Rounds, cost.MedianNanoseconds, cost.BestNanoseconds, cost.BytesPerPacket,
            1e3 / cost.MedianNanoseconds, delivery.ToString().ToLowerInvariant()));
    }
}

if (args.Contains("--main-thread"))
{
    MainThread();
    return 0;
}
Console.WriteLine($"Machine: {Machine.Describe()}");
Console.WriteLine($"Load average at start: {Machine.LoadAverage()}");
Console.WriteLine($"{work.Clients} clients x {work.InFlight} packets in flight, {work.Payload}-byte payloads, two-byte framing; " +
                  $"{work.WarmupSeconds:0.#} s warm-up, {work.WindowSeconds:0.#} s window per path, {work.Rounds} rounds of the paths in turn");

// --peer-cpus 8-14: the echo peer on those CPUs only (run the benchmark itself under taskset on the others).
var peerCpus = Option("--peer-cpus");
Console.WriteLine(peerCpus == null
    ? "Echo peer: on the same CPUs as the client"
    : $"Echo peer: on CPUs {peerCpus} only; this process may run on: {Machine.Affinity()}");
// Disposed when the program returns, by the early return of --only too; every later pass connects
// to its ports.
using var echo = EchoProcess.Start(peerCpus);
// Must be set before the first window begins: Window.Begin takes zero as the peer's starting time
// when this is null, and the peer's CPU per packet would be wrong.
Window.PeerCpu = () => echo.CpuTime;

// These texts are the switch labels in RunPath, the keys of windows, the row titles and what
// --only searches, so changing one also changes which words select it.
const string PerPacket = "blocking sockets, per packet (baseline)";
const string Batched = "blocking sockets, batched (baseline)";
const string Tcp = "NetService, TCP";
const string TcpLent = "NetService, TCP, lent streams";
const string Web = "NetService, WebSocket";
string[] names = [PerPacket, Batched, Tcp, TcpLent, Web];
// --only tcp,batched: just the paths whose names hold one of the words (a profiling aid; no targets are judged).
var only = Option("--only")?.Split(',');
// Case is ignored and one matching word is enough: "tcp,batched" keeps both TCP paths and the
// batched baseline, three of the five.
if (only != null) names = names.Where(n => only.Any(w => n.Contains(w, StringComparison.OrdinalIgnoreCase))).ToArray();
var windows = names.ToDictionary(n => n, _ => new List<Window>());
// One value per round, added by the TCP path with owned streams only; the lent path runs the same
// case but is left out.
var socketSendsPerPacket = new List<double>();

// Gives one finished window. A NetService path is started, pumped through the warm-up, measured
// and stopped within the call, so no two of them overlap.
Window RunPath(string name)
{
    switch (name)
    {
        case PerPacket:
            return BlockingBaseline.Run(work, echo.TcpPort, batched: false);
        case Batched:
            return BlockingBaseline.Run(work, echo.TcpPort, batched: true);
        case Tcp:
        case TcpLent:
            {
                var path = NetServicePath.Start(work, "127.0.0.1", echo.TcpPort, null, name == Tcp ? PacketDelivery.Owned : PacketDelivery.Lent);
                path.Pump(work.WarmupSeconds);
                // Read after the warm-up, so that the difference taken below covers the sends of
                // the measured window alone.
                var sends = path.SocketSends;
                var window = path.MeasureWindow(name);
                // Below 1 when several packets share a socket send: 1,000 sends for 50,000 packets
                // give 0.02.
                if (name == Tcp) socketSendsPerPacket.Add((double)(path.SocketSends - sends) / window.Packets);
                path.Stop();
                return window;
            }
        // Only the WebSocket path gets here, as the other four names have cases; a new name
        // without a case would be measured as WebSocket.
        default:
            {
                var path = NetServicePath.Start(work, "ws://127.0.0.1", echo.WebSocketPort, WebSocketConnector.Create, PacketDelivery.Owned);
                path.Pump(work.WarmupSeconds);
                var window = path.MeasureWindow(name);
                path.Stop();
                return window;
            }
    }
}

// Interleaved: every round runs each path once, starting one path later than the round before.
for (var round = 0; round < work.Rounds; round++)
{
    for (var k = 0; k < names.Length; k++)
    {
        // With five paths round 0 runs 0 1 2 3 4 and round 1 runs 1 2 3 4 0, so a machine that
        // slows down during a round does not burden the same path each time.
        var name = names[(round + k) % names.Length];
        var measured = RunPath(name);
        windows[name].Add(measured);
        if (only != null)
            Console.WriteLine(string.Format(c, "{0}: {1:0.00} M packets/s, CPU per packet {2:0.00} µs client, {3:0.00} µs peer", name,
                measured.PacketsPerSecond / 1e6, measured.ClientCpuPerPacket, measured.PeerCpuPerPacket));
    }
    Console.WriteLine($"Round {round + 1} done, load average {Machine.LoadAverage()}");
}
Console.WriteLine($"Load average at end of the windows: {Machine.LoadAverage()}");
Console.WriteLine();
// Throughput looks up all five names in windows, and a filtered run lacks some of the keys.
if (only != null) return 0;
// With no rounds the lists are empty, and Median would index before the start of its array.
if (work.Rounds > 0) Throughput();
MainThread();
Console.WriteLine();

// Only prints: a missed target leaves the exit code at 0. The caller decides met from the
// unrounded value, so 1.996 shows as 2.00 and still misses "at least 2".
void Target(string what, double value, string target, bool met) =>
    Console.WriteLine(string.Format(c, "{0}: {1} (target {2}): {3}", what, value.ToString("0.00", c), target, met ? "met" : "MISSED"));

void Throughput()
{
    // Takes the middle value, or the mean of the middle two for an even count: 1, 2, 4, 9 gives 3.
    // The input must not be empty.
    double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
    // The median of the rounds' own rates, not all packets over all time, so one disturbed round
    // out of three cannot shift it far.
    double Rate(string name) => Median(windows[name].Select(w => w.PacketsPerSecond));
    string Rounds(string name, Func<Window, string> figure) => string.Join(" / ", windows[name].Select(figure));

    Console.WriteLine("| Path | Packets/s (median) | per round | Bytes allocated/packet (process, median) | (pump thread) | Gen-0 per round | Gen-1 | Gen-2 | Paused by GC, per round | CPU µs per packet, client / peer (median) |");
    Console.WriteLine("|---|---:|---|---:|---:|---|---|---|---|---|");
    foreach (var name in names)
    {
        var ws = windows[name];
        Console.WriteLine(string.Format(c, "| {0} | {1:N0} | {2} | {3:0.00} | {4:0.00} | {5} | {6} | {7} | {8} | {9:0.00} / {10:0.00} |", name, Rate(name),
            Rounds(name, w => (w.PacketsPerSecond / 1e6).ToString("0.00", c) + " M"), Median(ws.Select(w => w.BytesPerPacket)),
            Median(ws.Select(w => w.PumpBytesPerPacket)), Rounds(name, w => w.Gen0.ToString(c)), Rounds(name, w => w.Gen1.ToString(c)),
            Rounds(name, w => w.Gen2.ToString(c)), Rounds(name, w => (100 * w.PauseShare).ToString("0.0", c) + "%"),
            Median(ws.Select(w => w.ClientCpuPerPacket)), Median(ws.Select(w => w.PeerCpuPerPacket))));
    }
    Console.WriteLine();

    // A ratio of two medians, not a median of per-round ratios: 5 M against 2 M packets/s gives
    // 2.5 and meets the target.
    var tcpOverPerPacket = Rate(Tcp) / Rate(PerPacket);
    Target("TCP (own streams, the default) packets/s over the per-packet baseline's", tcpOverPerPacket, "at least 2", tcpOverPerPacket >= 2);
    var lentOverPerPacket = Rate(TcpLent) / Rate(PerPacket);
    Target("TCP (lent streams) packets/s over the per-packet baseline's", lentOverPerPacket, "at least 3", lentOverPerPacket >= 3);
    Console.WriteLine(string.Format(c, "TCP packets/s over the batched baseline's: {0:0.00} own streams, {1:0.00} lent (stated, no target)",
        Rate(Tcp) / Rate(Batched), Rate(TcpLent) / Rate(Batched)));
    foreach (var name in new[] { Tcp, Web })
    {
        Console.WriteLine(string.Format(c, "{0} (own streams): {1:0.00} bytes allocated per packet, {2} gen-0 collections per window (stated, no target)",
            name, Median(windows[name].Select(w => w.BytesPerPacket)), Rounds(name, w => w.Gen0.ToString(c))));
    }
    var lentBytes = Median(windows[TcpLent].Select(w => w.BytesPerPacket));
    // The largest round counts here, not the median, so a single gen-0 collection in any window
    // misses the target.
    var lentGen0 = windows[TcpLent].Max(w => w.Gen0);
    Target(TcpLent + " bytes allocated per packet", lentBytes, "under 1", lentBytes < 1);
    Target(TcpLent + " gen-0 collections in a window (largest of the rounds)", lentGen0, "0", lentGen0 == 0);
    var webShare = Rate(Web) / Rate(Tcp);
    Target("WebSocket packets/s over TCP's (both own streams, one message per packet)", webShare, "at least 0.50", webShare >= 0.5);
    Console.WriteLine(string.Format(c, "TCP path: {0:0.000} socket send operations per packet echoed (median of the rounds).", Median(socketSendsPerPacket)));
    // The baselines are left out because their windows keep Updates at 0, which these figures
    // divide by.
    foreach (var name in new[] { Tcp, Web })
    {
        // Time per update is the window's wall time over all updates, empty ones included: 10 s
        // with 2,000,000 updates gives 5 µs. With 100 clients the printed ceiling is 3,000
        // packets.
        Console.WriteLine(string.Format(c, "{0}: {1:0} packets delivered per service update, {2:0.00} µs per update, {3:0}% of the updates delivered nothing " +
            "(medians; at most {4} per update, 30 per client).",
            name, Median(windows[name].Select(w => (double)w.Packets / w.Updates)), Median(windows[name].Select(w => w.Seconds * 1e6 / w.Updates)),
            Median(windows[name].Select(w => 100.0 * w.EmptyUpdates / w.Updates)), 30 * work.Clients));
    }
    Console.WriteLine();

}

// Send to wire in the demo's frame: the frame loop at 60 frames per second, the same clients and echo.
const int Fps = 60;
// With all the clients, and with the one connection a game keeps.
// TCP with lent streams too, once: what the owned streams' collections add to the tail.
foreach (var (name, host, port, connector, clients, delivery) in new[]
         {
             (Tcp, "127.0.0.1", echo.TcpPort, (Func<ConnectHandler, FailHandler, INetConnector>?)null, work.Clients, PacketDelivery.Owned),
             (TcpLent, "127.0.0.1", echo.TcpPort, null, work.Clients, PacketDelivery.Lent),
             (Web, "ws://127.0.0.1", echo.WebSocketPort, WebSocketConnector.Create, work.Clients, PacketDelivery.Owned),
             (Tcp, "127.0.0.1", echo.TcpPort, null, 1, PacketDelivery.Owned),
             (Web, "ws://127.0.0.1", echo.WebSocketPort, WebSocketConnector.Create, 1, PacketDelivery.Owned),
         })
{
    // A new object because Workload is init-only; it takes over the load but sets its own client
    // count and a one-second warm-up.
    var frameWork = new Workload { Clients = clients, InFlight = work.InFlight, Payload = work.Payload, WarmupSeconds = 1, WindowSeconds = work.WindowSeconds };
    var path = NetServicePath.Start(frameWork, host, port, connector, delivery);
    path.RunFrames(1, Fps);
    SendLatency.Enabled = true;
    // The samples are static and shared by the runs of this loop, so those of the run before must
    // go. Sampling starts only after the warm-up frames.
    SendLatency.Clear();
    path.ProbePool = true;
    var before = path.Received;
    path.RunFrames(work.WindowSeconds, Fps);
    // Switched off before the results are read and the path is stopped, so that closing adds no
    // samples.
    SendLatency.Enabled = false;
    var fromSend = SendLatency.SortedMicroseconds();
    var fromEnd = SendLatency.SortedMicroseconds(fromFrameEnd: true);
    var packets = path.Received - before;
    path.Stop();
    // Picks the element at q times the length, held to the last index, from an array sorted
    // upwards: for 200 samples p99 is index 198, the second largest. No samples give NaN.
    double P(double[] s, double q) => s.Length == 0 ? double.NaN : s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    Console.WriteLine(string.Format(c,
        "{0}, {10} client(s), {1} frames/s, {2:N0} packets echoed in {3:0.#} s ({4:N0} writes sampled): Send to socket write p50 {5:0} µs, p99 {6:0} µs; " +
        "beyond the end of the frame p50 {7:0} µs, p99 {8:0} µs, largest {9:0} µs.",
        name, Fps, packets, work.WindowSeconds, fromEnd.Length, P(fromSend, 0.5), P(fromSend, 0.99), P(fromEnd, 0.5), P(fromEnd, 0.99),
        fromEnd.Length == 0 ? double.NaN : fromEnd[^1], clients));
    // The value is shown in milliseconds but judged in microseconds. Without samples the NaN
    // comparison is false, so the target counts as missed.
    Target(name + $", {clients} client(s), p99 beyond the end of the frame, ms", P(fromEnd, 0.99) / 1000, "under 1", P(fromEnd, 0.99) < 1000);
    var pool = path.PoolStartMicroseconds();
    Console.WriteLine(string.Format(c, "  thread pool: a work item queued at the end of each frame started after p50 {0:0} µs, p99 {1:0} µs ({2} frames).",
        P(pool, 0.5), P(pool, 0.99), pool.Length));
}
Console.WriteLine();

// Where the bytes and the time go: the runtime's allocation samples and the time inside Send, each in a pass of its own.
Console.WriteLine(string.Format(c, "A resolver returning a stream per packet (the built-in framing's resolve method, which the built-in path does not call) " +
                                   "allocates {0:0.0} bytes per packet.", ResolverCost.BytesPerPacket(work)));
// The window is three seconds whatever --seconds says.
var sampleWork = new Workload { Clients = work.Clients, InFlight = work.InFlight, Payload = work.Payload, WarmupSeconds = 1, WindowSeconds = 3 };
// Sample stops the path it is given before the next line starts another, so the three never
// compete.
Sample("TCP", NetServicePath.Start(sampleWork, "127.0.0.1", echo.TcpPort, null, PacketDelivery.Owned));
Sample("TCP, lent streams", NetServicePath.Start(sampleWork, "127.0.0.1", echo.TcpPort, null, PacketDelivery.Lent));
Sample("WebSocket", NetServicePath.Start(sampleWork, "ws://127.0.0.1", echo.WebSocketPort, WebSocketConnector.Create, PacketDelivery.Owned));
return 0;

// Takes over a started path and stops it. Timing and allocation sampling each cost something, so
// they run one after the other and neither distorts the other's figures.
void Sample(string name, NetServicePath path)
{
    path.Pump(sampleWork.WarmupSeconds);
    var before = path.Received;
    path.TimeSends = true;
    var timer = System.Diagnostics.Stopwatch.StartNew();
    path.Pump(sampleWork.WindowSeconds);
    timer.Stop();
    path.TimeSends = false;
    // Send time over wall time: 1.2 s inside Send during a 3 s pass prints 40%.
    Console.WriteLine(string.Format(c, "{0} path: {1:0}% of the pump thread's time is spent inside Send ({2:0.000} µs per packet, {3:N0} packets/s with the timing on).",
        name, 100 * path.SendTime.TotalSeconds / timer.Elapsed.TotalSeconds, path.SendTime.TotalMicroseconds / (path.Received - before),
        (path.Received - before) / timer.Elapsed.TotalSeconds));
    using var sampler = new AllocationSampler();
    // Taken again, or the packets of the timing pass would count in the bytes per packet.
    before = path.Received;
    sampler.Begin();
    path.Pump(sampleWork.WindowSeconds);
    sampler.End();
    var packets = path.Received - before;
    path.Stop();
    // Sums every sampled type while the table lists at most eight, so the printed shares may add
    // up to less than 100%.
    var total = sampler.BytesByType.Values.Sum();
    Console.WriteLine($"Allocation samples, {name} path ({packets:N0} packets; sampled bytes per packet {(double)total / Math.Max(1, packets):0.00}, the listener's own included):");
    Console.WriteLine("| Type | Share of sampled bytes | Bytes/packet |");
    Console.WriteLine("|---|---:|---:|");
    // With nothing sampled there are no rows, so the division by total is not reached.
    foreach (var (type, bytes) in sampler.BytesByType.OrderByDescending(p => p.Value).Take(8))
        Console.WriteLine(string.Format(c, "| {0} | {1:0.0}% | {2:0.000} |", type, 100.0 * bytes / total, (double)bytes / Math.Max(1, packets)));
    Console.WriteLine();
}
