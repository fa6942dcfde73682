using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using AOT.GameLib.Network;
using Engine.Logging;

namespace GameClient.Tests.Net;

/// <summary>"wss://" against a TLS WebSocket peer of the test's own, with a self-signed certificate made for 127.0.0.1.</summary>
public sealed class SecureWebSocketTests
{
    private static readonly X509Certificate2 PeerCertificate = SelfSigned("wss peer");

    /// <summary>A server certificate for 127.0.0.1 only, signed by its own key.</summary>
    private static X509Certificate2 SelfSigned(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Loaded back from its export so that the server side holds the private key the way TLS wants it.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// One connection: TLS with <see cref="PeerCertificate"/>, the upgrade answered by hand, then the runtime's
    /// server-side framing echoing <paramref name="messages"/> binary messages and closing with 1000. Returns the
    /// messages as received and the code the client answered the close with.
    /// </summary>
    private static async Task<(List<byte[]> messages, WebSocketCloseStatus? answer)> EchoThenClose(TcpListener listener, int messages)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var socket = await listener.AcceptSocketAsync(limit.Token);
        await using var tls = new SslStream(new NetworkStream(socket, ownsSocket: false));
        await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = PeerCertificate }, limit.Token);
        await NetHarness.AnswerUpgrade(tls, []);
        using var ws = WebSocket.CreateFromStream(tls, isServer: true, subProtocol: null, keepAliveInterval: TimeSpan.Zero);
        var received = new List<byte[]>();
        var buffer = new byte[70_000];
        while (received.Count < messages)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await ws.ReceiveAsync(buffer.AsMemory(length), limit.Token);
                length += result.Count;
            }
            while (!result.EndOfMessage);
            Assert.Equal(WebSocketMessageType.Binary, result.MessageType);
            received.Add(buffer[..length]);
            await ws.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Binary, true, limit.Token);
        }
        // Waits for the client's closing frame.
        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", limit.Token);
        return (received, ws.CloseStatus);
    }

    [Fact]
    public void PacketsFlowBothWaysOverTlsAndTheServersCloseIsAnsweredCleanly()
    {
        using var net = new NetHarness();
        var client = net.CreateClient((ok, fail) => new WebSocketConnector { connectHandler = ok, failHandler = fail, TrustedTestRoot = PeerCertificate });
        var (listener, port) = NetHarness.Listen();
        var peer = Task.Run(() => EchoThenClose(listener, 4));

        net.Connect(client, "wss://127.0.0.1", port);
        // The largest packet spans several TLS records each way.
        byte[][] packets = [NetHarness.Echo("one"), NetHarness.Echo("two"), NetHarness.Frame(0x07, Enumerable.Range(0, 60_000).Select(i => (byte)(i * 13)).ToArray())];
        foreach (var p in packets) client.Send(new MemoryStream(p));
        net.Service.Flush();
        net.Pump(() => net.Packets.Count == 3, "three echoes");
        client.Send(new MemoryStream(NetHarness.Echo("four")));
        net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the server's close");
        var (messages, answer) = NetHarness.Block(peer);
        listener.Stop();

        Assert.Equal([.. packets, NetHarness.Echo("four")], messages);
        Assert.Equal([.. packets.Select(p => p[2..]), NetHarness.Echo("four")[2..]], net.Packets);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, answer);
        Assert.Equal(["ConnectComplete:0", "DisconnectedComplete:0"], net.Events);
        Assert.DoesNotContain(net.Logs, l => l.Type is LogType.Warning or LogType.Error);
    }

    /// <summary>
    /// Certificates the client must not accept: the peer's when nothing trusts it, when another certificate is the
    /// trusted test root, and when it is trusted but names another host.
    /// </summary>
    [Theory]
    [InlineData("untrusted", "wss://127.0.0.1")]
    [InlineData("another root", "wss://127.0.0.1")]
    [InlineData("wrong host", "wss://localhost")]
    public void ACertificateItMustNotAcceptIsRefusedWith999AndTheCauseLogged(string trust, string host)
    {
        using var net = new NetHarness();
        var root = trust switch
        {
            "untrusted" => null,
            "another root" => SelfSigned("another"),
            _ => PeerCertificate,
        };
        var client = net.CreateClient((ok, fail) => new WebSocketConnector { connectHandler = ok, failHandler = fail, TrustedTestRoot = root });
        var (listener, port) = NetHarness.Listen();
        // The client gives up during or just after the TLS handshake: the peer sees the handshake fail or the stream end.
        var peer = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            await using var tls = new SslStream(new NetworkStream(socket, ownsSocket: false));
            try
            {
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = PeerCertificate });
                return await tls.ReadAsync(new byte[1]);
            }
            catch (Exception e) when (e is AuthenticationException or IOException)
            {
                return 0;
            }
        });

        client.Connect(host, port);
        net.Pump(() => net.Events.Count > 0, "the failure");
        Assert.Equal(0, NetHarness.Block(peer));
        listener.Stop();

        Assert.Equal(["ConnectFail:999"], net.Events);
        var warning = Assert.Single(net.Logs, l => l.Text.StartsWith("websocket open failed " + host + ":" + port, StringComparison.Ordinal));
        Assert.Contains("certificate", warning.Text, StringComparison.OrdinalIgnoreCase);
    }
}
