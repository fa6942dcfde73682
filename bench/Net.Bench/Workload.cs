namespace Net.Bench;

/// <summary>The shape of the run: connections, packets each keeps in flight, payload size, window lengths.</summary>
public sealed class Workload
{
    public int Clients { get; init; } = 100;

    public int InFlight { get; init; } = 64;

    public int Payload { get; init; } = 32;

    public double WarmupSeconds { get; init; } = 3;

    public double WindowSeconds { get; init; } = 10;

    /// <summary>Rounds of all paths, one after the other in each round; the figures are the rounds' medians.</summary>
    public int Rounds { get; init; } = 3;

    /// <summary>One framed packet: two-byte big-endian length, then the payload (first byte 0x01, an echo request
    /// to the backend's game server as well).</summary>
    public byte[] Frame()
    {
        var frame = new byte[2 + Payload];
        frame[0] = (byte)(Payload >> 8);
        frame[1] = (byte)Payload;
        frame[2] = 0x01;
        for (var i = 3; i < frame.Length; i++) frame[i] = (byte)i;
        return frame;
    }

    public static Workload FromArgs(string[] args)
    {
        double Get(string name, double def)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : def;
        }
        return new Workload
        {
            Clients = (int)Get("--clients", 100),
            InFlight = (int)Get("--in-flight", 64),
            Payload = (int)Get("--payload", 32),
            WarmupSeconds = Get("--warmup", 3),
            WindowSeconds = Get("--seconds", 10),
            Rounds = (int)Get("--rounds", 3),
        };
    }
}
