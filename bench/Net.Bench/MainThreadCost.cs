using System.Diagnostics;
using AOT.GameLib.Network;
using Engine.Hosting;
using Engine.Logging;

namespace Net.Bench;

/// <summary>
/// The main thread's own cost per packet, without sockets: the clients' hand-over queues are filled with batches of
/// received packets (untimed, on this thread), then <see cref="NetService.Update"/> runs until all are delivered; every
/// handler sends its packet back, as in the socket paths. The sessions stand in for the TCP session's writer: the
/// end-of-update flush hands the staged bytes over under a lock and schedules the session on the socket writers,
/// which drop them. So the figure is delivery, handler call, staging and flush, with hand-over locks nobody else holds: a
/// floor for the socket paths' main-thread cost per packet.
/// </summary>
public static class MainThreadCost
{
    public sealed record Result(double MedianNanoseconds, double BestNanoseconds, double BytesPerPacket, long Packets);

    public static Result Run(Workload work, int rounds, int batchesPerClient, PacketDelivery delivery)
    {
        ProcessState.ResetAll();
        _ = new HeadlessHost();
        Log.Console = null;
        var service = NetService.GetInstance();
        var frame = work.Frame();
        var payload = frame.AsSpan(2).ToArray();
        long delivered = 0;
        var clients = new List<NetClient>();
        for (var i = 0; i < work.Clients; i++)
        {
            NetClient? client = null;
            client = service.CreateClient(null, packet =>
            {
                delivered++;
                client!.Send(packet);
            }, null, (onConnect, _) => new Connector(onConnect));
            client.Delivery = delivery;
            client.Connect("stand-in", 1);
            clients.Add(client);
        }
        service.Update();
        var sessions = clients.Select(c => (ClientSession)c.Handler.CurrentClientSession!).ToList();

        var perRound = new List<double>();
        long bytes = 0;
        long packets = 0;
        // Warm-up rounds for a second and a half first, so that the measured rounds run fully optimised code.
        var warmUntil = Stopwatch.GetTimestamp() + (long)(1.5 * Stopwatch.Frequency);
        for (var round = 0; round < rounds; round++)
        {
            var warming = Stopwatch.GetTimestamp() < warmUntil;
            foreach (var session in sessions)
            {
                for (var b = 0; b < batchesPerClient; b++)
                {
                    var batch = session.RentBatch();
                    for (var p = 0; p < NetConstants.PACKET_PROCESS_PERFRAME; p++) batch.Add(payload);
                    session.OnReadBatch(batch);
                }
            }
            var expected = delivered + (long)sessions.Count * batchesPerClient * NetConstants.PACKET_PROCESS_PERFRAME;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            while (delivered < expected) service.Update();
            var elapsed = Stopwatch.GetElapsedTime(start);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var count = (long)sessions.Count * batchesPerClient * NetConstants.PACKET_PROCESS_PERFRAME;
            if (warming)
            {
                round--;
                continue;
            }
            perRound.Add(elapsed.TotalNanoseconds / count);
            bytes += allocated;
            packets += count;
        }
        foreach (var c in clients) c.Disconnect();
        service.Update();
        perRound.Sort();
        return new Result(perRound[perRound.Count / 2], perRound[0], (double)bytes / packets, packets);
    }

    private sealed class Connector(ConnectHandler onConnect) : INetConnector
    {
        public ConnectHandler connectHandler { set { } }

        public FailHandler failHandler { set { } }

        public bool Connect(string dnsHost, int port, IProtocolResolver protocol_resolver, INetSession? session)
        {
            var made = new Session();
            onConnect(made);
            made.Client!.OnConnected();
            return true;
        }
    }

    /// <summary>Stages like the TCP session and hands the bytes to the socket writers, which drop them.</summary>
    private sealed class Session : INetSession, IThreadPoolWorkItem
    {
        private readonly FrameStage _stage = new();
        private readonly ByteQueue _pending = new(4096);
        private readonly Lock _lock = new();
        private bool _writing;

        public IClientSession? Client { get; private set; }

        public void SetProtocolResolver(IProtocolResolver resolver)
        {
        }

        public void SetClientSession(IClientSession clientSession) => Client = clientSession;

        public string Transport => "stand-in";

        public void SendRequest(MemoryStream packet) => _stage.Add(packet, _pending.SharedCount);

        public void ResumeReceive()
        {
        }

        public void FlushStaged()
        {
            var staged = _stage.Bytes;
            if (staged.IsEmpty) return;
            bool start;
            lock (_lock)
            {
                _pending.Append(staged);
                start = !_writing;
                _writing = true;
            }
            _stage.Clear();
            if (start) SocketWriters.Schedule(this);
        }

        public void Execute()
        {
            lock (_lock)
            {
                _pending.Clear();
                _writing = false;
            }
        }

        public void Disconnect()
        {
        }

        public void Update()
        {
        }
    }
}
