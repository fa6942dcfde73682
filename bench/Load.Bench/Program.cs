using System.Globalization;
using Load.Bench;

// The standalone backend's game servers under load, in a process of their own. Phases alternate: "clean" (only the
// echo clients) and "hostile" (the same echo clients beside idle connections, one-byte-a-second senders and
// clients that reset abruptly). Options: --idle 5000 --echo 100 --slow 200 --resets 50 --seconds 20 --rounds 2.
// --http-flood N [--clients 32] [--warm-up 2000] runs fuzzed HTTP requests instead and follows the backend's memory afterwards.
int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, "--" + name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

var load = new LoadShape(Option("idle", 5000), Option("echo", 100), Option("slow", 200), Option("resets", 50), Option("seconds", 20));
var rounds = Option("rounds", 2);
Console.WriteLine($"load: {load.Idle} idle, {load.Echo} echo clients (one 32-byte request in flight each), {load.Slow} slow senders " +
                  $"(1 byte/s), {load.Resets} resetting clients; {load.Seconds} s per phase, {rounds} rounds, phases interleaved");
Console.WriteLine($"machine: {Environment.ProcessorCount} CPUs, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

await using var server = await BackendProcess.StartAsync();
if (Option("http-flood", 0) is var flood and > 0)
{
    await HttpFlood.RunAsync(server, flood, Option("clients", 32), Option("warm-up", 2000));
    return;
}
Console.WriteLine($"backend pid {server.Pid}, tcp {server.TcpPort}, connection cap {server.Cap}");
Console.WriteLine();
Console.WriteLine("| Round | Phase | Connections held | Echo replies/s | Echo failures | Slow closed by server | Resets | Backend RSS (MiB) |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
for (var round = 1; round <= rounds; round++)
{
    foreach (var hostile in new[] { false, true })
    {
        var r = await Phase.RunAsync(server, load, hostile);
        Console.WriteLine($"| {round} | {(hostile ? "hostile" : "clean")} | {r.Held} | {r.RepliesPerSecond:F0} | {r.Failures} | " +
                          $"{r.SlowClosed} of {r.SlowTotal} | {r.Resets} | {r.RssMiB:F0} |");
    }
}
Console.WriteLine();
Console.WriteLine($"backend peak resident memory (VmHWM): {server.PeakRssMiB():F0} MiB; backend still running: {!server.HasExited}");
Console.WriteLine("RSS is sampled at the end of each phase, with its connections still open.");
