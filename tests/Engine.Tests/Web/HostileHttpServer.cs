using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A loopback HTTP/1.1 server that answers every request with whatever bytes a test scripts, including replies no
/// well-behaved server sends. A connection serves requests until the client closes it.
/// </summary>
public sealed class HostileHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Stream, CancellationToken, Task> _answer;
    private readonly CancellationTokenSource _stop = new();

    /// <param name="answer">Gets the request path and the connection; writes the reply.</param>
    public HostileHttpServer(Func<string, Stream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>Every request received: its head and body as text, in order of arrival.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public static Task Write(Stream s, string text, CancellationToken token) =>
        s.WriteAsync(Encoding.ASCII.GetBytes(text), token).AsTask();

    /// <summary>A chunked 200 reply that goes on until the client hangs up or <paramref name="maxBytes"/> are sent.</summary>
    public static async Task Endless(Stream s, long maxBytes, CancellationToken token)
    {
        await Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", token);
        var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('x', 0x10000) + "\r\n");
        for (long sent = 0; sent < maxBytes; sent += 0x10000) await s.WriteAsync(chunk, token);
        await Write(s, "0\r\n\r\n", token);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                // Requests are served one after another on the connection until the client hangs up: closing after
                // a reply would race the client's reuse of the connection for its next request.
                while (await ReadRequest(stream) is { } path) await _answer(path, stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // the client hung up, as it should on a reply it refuses
            }
        }
    }

    /// <summary>Reads one request's head and body; the path, or null when the client closed the connection.</summary>
    private async Task<string?> ReadRequest(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Append((char)one[0]);
        }
        var text = head.ToString();
        // The body is read before the reply, as a server does: a socket closed with bytes unread resets the
        // connection, and the client could lose the reply to that reset.
        var buffer = new byte[4096];
        var body = new MemoryStream();
        for (var left = RequestBodyLength(text); left > 0;)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(left, buffer.Length)), _stop.Token);
            if (n == 0) return null;
            body.Write(buffer, 0, n);
            left -= n;
        }
        Requests.Enqueue(text + Encoding.UTF8.GetString(body.ToArray()));
        return text.Split(' ')[1];
    }

    private static long RequestBodyLength(string head)
    {
        foreach (var line in head.Split("\r\n"))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase) &&
                long.TryParse(line[(colon + 1)..].Trim(), out var length))
                return Math.Min(length, 1 << 20);
        }
        return 0;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
