using System.Net;
using System.Net.Sockets;

namespace Net.Bench;

/// <summary>
/// The baseline: one thread per connection on a blocking socket, one packet per call. Each thread first sends its
/// packets in flight, then reads one whole packet and sends one back, until stopped. Socket options are the
/// client's (system defaults).
/// </summary>
public static class BlockingBaseline
{
    private const int Stride = 16; // one cache line per thread's counter

    public static Window Run(Workload work, int port)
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
            threads[i] = new Thread(() => Loop(sockets[index], frame, work.InFlight, counts, index * Stride, ref stop)) { IsBackground = true, Name = "baseline " + i };
            threads[i].Start();
        }

        long Total()
        {
            long sum = 0;
            for (var i = 0; i < work.Clients; i++) sum += Volatile.Read(ref counts[i * Stride]);
            return sum;
        }

        Thread.Sleep(TimeSpan.FromSeconds(work.WarmupSeconds));
        var window = new Window("blocking sockets (baseline)", Total);
        window.Begin();
        Thread.Sleep(TimeSpan.FromSeconds(work.WindowSeconds));
        window.End();
        Volatile.Write(ref stop, 1);
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(5));
        foreach (var s in sockets) s.Close();
        return window;
    }

    private static void Loop(Socket socket, byte[] frame, int inFlight, long[] counts, int slot, ref int stop)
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
}
