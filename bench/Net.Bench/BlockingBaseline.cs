using System.Net;
using System.Net.Sockets;

namespace Net.Bench;

/// <summary>
/// The baselines: one thread per connection on a blocking socket, socket options the client's (system defaults).
/// Each thread first sends its packets in flight. Per packet: it then reads one whole packet and sends one back,
/// until stopped. Batched: it reads whatever has arrived (up to 64 KiB), and sends back as many packets as were
/// completed by that read, in one call.
/// </summary>
public static class BlockingBaseline
{
    private const int Stride = 16; // one cache line per thread's counter

    public static Window Run(Workload work, int port, bool batched)
    {
        var frame = work.Frame();
        var counts = new long[work.Clients * Stride];
        var stop = 0;
        var sockets = new Socket[work.Clients];
        for (var i = 0; i < work.Clients; i++)
        {
            sockets[i] = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            sockets[i].Connect(new IPEndPoint(IPAddress.Loopback, port));
        }
        var threads = new Thread[work.Clients];
        for (var i = 0; i < work.Clients; i++)
        {
            var index = i;
            threads[i] = new Thread(() =>
            {
                if (batched) BatchLoop(sockets[index], frame, work.InFlight, counts, index * Stride, ref stop);
                else PacketLoop(sockets[index], frame, work.InFlight, counts, index * Stride, ref stop);
            })
            { IsBackground = true, Name = "baseline " + i };
            threads[i].Start();
        }

        long Total()
        {
            long sum = 0;
            for (var i = 0; i < work.Clients; i++) sum += Volatile.Read(ref counts[i * Stride]);
            return sum;
        }

        Thread.Sleep(TimeSpan.FromSeconds(work.WarmupSeconds));
        var window = new Window(batched ? "blocking sockets, batched (baseline)" : "blocking sockets, per packet (baseline)", Total);
        window.Begin();
        Thread.Sleep(TimeSpan.FromSeconds(work.WindowSeconds));
        window.End();
        Volatile.Write(ref stop, 1);
        foreach (var s in sockets) s.Shutdown(SocketShutdown.Both);
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(5));
        foreach (var s in sockets) s.Close();
        return window;
    }

    private static void PacketLoop(Socket socket, byte[] frame, int inFlight, long[] counts, int slot, ref int stop)
    {
        var read = new byte[frame.Length];
        try
        {
            for (var i = 0; i < inFlight; i++) socket.Send(frame, 0, frame.Length, SocketFlags.None);
            while (Volatile.Read(ref stop) == 0)
            {
                var got = 0;
                while (got < read.Length)
                {
                    var n = socket.Receive(read, got, read.Length - got, SocketFlags.None);
                    if (n == 0) return;
                    got += n;
                }
                Volatile.Write(ref counts[slot], counts[slot] + 1);
                socket.Send(frame, 0, frame.Length, SocketFlags.None);
            }
        }
        catch (SocketException)
        {
            // Closed at the end of the run.
        }
    }

    private static void BatchLoop(Socket socket, byte[] frame, int inFlight, long[] counts, int slot, ref int stop)
    {
        var read = new byte[64 * 1024];
        // Never more than the packets in flight come back before we answer, so this many frames always suffice.
        var answer = new byte[frame.Length * inFlight];
        for (var i = 0; i < inFlight; i++) frame.CopyTo(answer, i * frame.Length);
        var partial = 0;
        try
        {
            socket.Send(answer, 0, answer.Length, SocketFlags.None);
            while (Volatile.Read(ref stop) == 0)
            {
                var n = socket.Receive(read, 0, read.Length, SocketFlags.None);
                if (n == 0) return;
                // The echo returns whole frames of one size: only the count matters, a frame cut by the read completes later.
                partial += n;
                var packets = partial / frame.Length;
                partial -= packets * frame.Length;
                if (packets == 0) continue;
                Volatile.Write(ref counts[slot], counts[slot] + packets);
                socket.Send(answer, 0, packets * frame.Length, SocketFlags.None);
            }
        }
        catch (SocketException)
        {
            // Closed at the end of the run.
        }
    }
}
