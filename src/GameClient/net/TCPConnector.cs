/*
 * Opens a TCP connection in the background and reports the outcome through one of two handlers.
 * Connect starts ConnectRoutine, which resolves the host, creates the socket and races the connect
 * against a delay. Success goes through OnConnect, which passes the socket to the session and
 * starts its receive loop; failures after the socket exists close it before Fail passes on an
 * error code. Both handlers should be set before Connect is called, since a missing one is skipped
 * silently.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Threading;

namespace AOT.GameLib.Network;

/// <summary>Resolves and connects a TCP socket with a time-out, then hands it to a (new or reused) session.</summary>
public sealed class TCPConnector : INetConnector
{
    private Socket? _socket;
    private IPEndPoint? _endPoint;
    private ConnectHandler? _connectedCallback;
    private FailHandler? _connectedFailCallback;

    /// <inheritdoc/>
    public ConnectHandler connectHandler
    {
        set => _connectedCallback = value;
    }

    /// <inheritdoc/>
    public FailHandler failHandler
    {
        set => _connectedFailCallback = value;
    }

    /// <summary>Seconds allowed for the connect; <see cref="NetConstants.CONNECT_TIMEOUT"/> unless a test shortens it.</summary>
    internal double ConnectTimeoutSeconds { get; set; } = NetConstants.CONNECT_TIMEOUT;

    /// <inheritdoc/>
    public bool Connect(string dnsHost, int port, IProtocolResolver protocol_resolver, INetSession? session)
    {
        // Returns at once, so true means only that the attempt was started. A null session, or one
        // that is not a TCPSession, becomes null here and ConnectRoutine makes a new one.
        Background.Run(() => ConnectRoutine(dnsHost, port, protocol_resolver, session as TCPSession), "tcp connect to " + dnsHost + ":" + port);
        return true;
    }

    private async Task ConnectRoutine(string dnsHost, int port, IProtocolResolver resolver, TCPSession? session)
    {
        if (!IPAddress.TryParse(dnsHost, out var address))
        {
            try
            {
                var found = await Dns.GetHostAddressesAsync(dnsHost);
                // Only the first resolved address is tried; an empty result becomes null and ends
                // as ErrorDNS.
                address = found.Length > 0 ? found[0] : null;
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                address = null;
            }
            if (address == null)
            {
                Fail(NetConstants.ErrorDNS);
                return;
            }
        }

        Socket socket;
        try
        {
            _endPoint = new IPEndPoint(address, port);
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Fail(NetConstants.ErrorSocketException);
            return;
        }
        _socket = socket;
        session ??= new TCPSession();
        socket.ReceiveTimeout = 10000;
        socket.SendTimeout = 10000;
        session.SetProtocolResolver(resolver);

        using var cancel = new CancellationTokenSource();
        var connect = socket.ConnectAsync(_endPoint, cancel.Token).AsTask();
        // The time-out starts after name resolution, so time spent on the lookup is not counted.
        // The shared token lets whichever task finishes first stop the other.
        var delay = Task.Delay(TimeSpan.FromSeconds(ConnectTimeoutSeconds), cancel.Token);
        var first = await Task.WhenAny(connect, delay);
        if (first == delay)
        {
            await cancel.CancelAsync();
            // Nobody awaits the abandoned connect, so its exception is read here to keep it from
            // surfacing as unobserved.
            _ = connect.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            CloseSocket();
            Fail(NetConstants.ErrorConnectTimeout);
            return;
        }
        // The connect has already finished, so this only ends the leftover delay.
        await cancel.CancelAsync();
        try
        {
            await connect;
        }
        catch (Exception)
        {
            CloseSocket();
            Fail(NetConstants.ErrorSocketException);
            return;
        }
        OnConnect(session, socket);
    }

    private void OnConnect(TCPSession session, Socket socket)
    {
        if (!socket.Connected)
        {
            CloseSocket();
            Fail(NetConstants.ErrorConnectFailed);
            return;
        }
        // The session owns the socket from here on.
        _socket = null;
        session.OnConnectCompleted(socket);
        // Runs before OnConnect so that the handler can attach a client session in time for its
        // OnConnected call. The receive loop comes last because ReceiveRequest does nothing until
        // OnConnect has set the state to CONNECTED.
        _connectedCallback?.Invoke(session);
        session.OnConnect();
        session.ReceiveRequest();
    }

    private void Fail(int code) => _connectedFailCallback?.Invoke(code);

    /// <summary>
    /// Clears the field before closing, so a repeated call finds null and returns. Shutdown is
    /// tried only on a connected socket, as it throws on others.
    /// </summary>
    private void CloseSocket()
    {
        var socket = _socket;
        _socket = null;
        if (socket == null) return;
        try
        {
            if (socket.Connected)
            {
                socket.ReceiveTimeout = 100;
                socket.SendTimeout = 100;
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (SocketException)
        {
            // Closing anyway.
        }
        socket.Close();
    }
}
