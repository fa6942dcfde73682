/*
 * Runs the built backend as a child process and judges it from outside, by its exit code, its
 * console lines and its sockets. Refused starts must end with a particular exit code and a single
 * line for the user: 2 for settings, 5 for a port in use. The other tests wait for an address in
 * the log before they act, since that shows the service is listening, and then send a signal or a
 * flood of connections. ExitCodeAsync also waits for the redirected output to be drained, so the
 * lines are complete once it has returned.
 */
using System.Net.Sockets;
using DevBackend.Tests.Fixtures;

namespace DevBackend.Tests;

/// <summary>The standalone backend as a process: settings errors, signals, packages it serves, and a flood of
/// connections under a small descriptor limit.</summary>
public sealed class StandaloneTests
{
    /// <summary>
    /// Each row gives a name for the failure message, the arguments, and a part of the line
    /// expected. In the row with older casing, the key typed as GameApi.TimestampWindowSeconds must
    /// be reported in its present spelling, gameApi.timestampWindowSeconds.
    /// </summary>
    public static TheoryData<string, string[], string> BadSettings => new()
    {
        { "text for a port", ["--tcp-port", "abc"], "backend settings: gameServers.tcpPort must be a whole number from 0 to 65535, not a text" },
        { "number out of range", ["--set", "gameServers.maxConnections=0"], "gameServers.maxConnections must be a whole number from 1 to 1000000" },
        { "text for a switch", ["--set", "tracking.encrypted=yes"], "backend settings: tracking.encrypted must be true or false, not a text" },
        { "number for a text", ["--set", "files.requestPath=5"], "backend settings: files.requestPath must be a text, not a number" },
        { "text for a number, older casing", ["--set", "GameApi.TimestampWindowSeconds=soon"], "gameApi.timestampWindowSeconds must be a whole number" },
        { "repeated key in a value", ["--set", "gameApi.packages={\"a\":1,\"a\":2}"], "--set gameApi.packages: the value gives a key twice" },
        { "public address of another scheme", ["--set", "http.publicUrl=lb:8080"], "http.publicUrl must be empty or an absolute http or https address" },
        { "unknown option", ["--colour"], "unknown option or missing value: --colour" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task ABadSettingStopsItWithOneLineNamingTheKeyAndExitCode2(string what, string[] args, string message)
    {
        await using var backend = StandaloneBackend.Start(args);
        Assert.Equal(2, await backend.ExitCodeAsync());
        // Single also rules out a stack trace or start-up messages around the error line.
        var line = Assert.Single(backend.Lines);
        Assert.True(line.Contains(message, StringComparison.Ordinal), what + ": " + line);
    }

    /// <summary>
    /// The second value is the service name the message must show beside the port; for --codec-port
    /// it is tcp-codec, not the option's own name.
    /// </summary>
    [Theory]
    [InlineData("--port", "http")]
    [InlineData("--tcp-port", "tcp")]
    [InlineData("--codec-port", "tcp-codec")]
    [InlineData("--ws-port", "ws")]
    public async Task APortAlreadyTakenStopsItWithOneLineNamingThePortAndExitCode5(string option, string service)
    {
        // Port 0 lets the system choose a free port, and the listener holds it until the test
        // ends, so the backend is certain to find it taken.
        using var holder = new TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        await using var backend = StandaloneBackend.Start([option, port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.Equal(5, await backend.ExitCodeAsync());
        // The start-up's info lines may come first; the failure itself is one line, no stack.
        Assert.Equal($"DevBackend: port {port} ({service}) is already in use by another process; stop it or choose another port",
            Assert.Single(backend.Lines, l => !l.Contains(" info: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ARepeatedKeyInTheSettingsFileIsASettingsError()
    {
        var file = Path.Combine(Path.GetTempPath(), "dup-" + Guid.NewGuid().ToString("N") + ".json");
        // The two keys differ only in the case of the first letter, and that must already count as
        // giving a key twice.
        await File.WriteAllTextAsync(file, """{ "tracking": { "keyText": "5D0C3A7E91B24F68A0E7C4D2B9F61E35", "KeyText": "x" } }""");
        try
        {
            // Declared inside the try, the backend is disposed of before the finally block deletes
            // the file it was given.
            await using var backend = StandaloneBackend.Start(["--settings", file]);
            Assert.Equal(2, await backend.ExitCodeAsync());
            Assert.Contains("gives a key twice", Assert.Single(backend.Lines), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ASignalStopsItCleanlyAndItSaysWhichPackagesItServes(string signal)
    {
        var packages = Path.Combine(Path.GetTempPath(), "packages-" + Guid.NewGuid().ToString("N"));
        // The folders stand for platform, package and version. Only CodePackage gets one, so the
        // start-up line must report DefaultPackage as having none published.
        var folder = Path.Combine(packages, "StandaloneWindows64", "CodePackage", "1");
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, "CodePackage.version"), "20261224000000");
        try
        {
            await using var backend = StandaloneBackend.Start(["--packages", packages]);
            // Once this address is logged the backend is up; a signal sent earlier could reach the
            // process before it handles signals.
            await backend.AddressAsync("logevent");
            Assert.Contains(backend.Lines, l => l.Contains($"packages served from {packages}: DefaultPackage (none published), CodePackage 20261224000000",
                StringComparison.Ordinal));
            backend.Signal(signal);
            Assert.Equal(0, await backend.ExitCodeAsync());
            // The last line must be the farewell, so nothing may be logged after it.
            Assert.Equal("DevBackend stopped", backend.Lines[^1]);
        }
        finally
        {
            Directory.Delete(packages, true);
        }
    }

    [Fact]
    public async Task SIGTERMLetsADownloadInFlightFinishBeforeItExits()
    {
        var packages = Path.Combine(Path.GetTempPath(), "packages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(packages);
        // 16 << 20 is 16 MiB, meant to be far more than the socket buffers take in, so the server
        // cannot finish sending while the client holds back. The fixed seed gives the same bytes
        // on each run.
        var content = new byte[16 << 20];
        new Random(5).NextBytes(content);
        await File.WriteAllBytesAsync(Path.Combine(packages, "big.bundle"), content);
        try
        {
            await using var backend = StandaloneBackend.Start(["--packages", packages]);
            var files = await backend.AddressAsync("files");
            using var http = new HttpClient();
            // Without ResponseHeadersRead, GetAsync would return only after the whole body had
            // been read, and no download would be in flight when the signal comes.
            using var reply = await http.GetAsync(files + "/big.bundle", HttpCompletionOption.ResponseHeadersRead);
            await using var body = await reply.Content.ReadAsStreamAsync();
            var received = new MemoryStream();
            var buffer = new byte[64 * 1024];
            // One read of at most 64 KiB shows that the body has begun; the rest stays unread
            // until the stop is under way.
            received.Write(buffer, 0, await body.ReadAsync(buffer));

            backend.Signal("TERM");
            // The backend is stopping, and waits, while most of the file is still to be read.
            await Wait.Until(() => backend.Lines.Contains("DevBackend stopping: finishing requests in flight"), "the stop begun");
            await Task.Delay(300);
            Assert.False(backend.HasExited);
            // The copy goes on where the first read stopped, and received is still positioned at
            // its end, so the two parts join into the whole file.
            await body.CopyToAsync(received);
            Assert.Equal(content.Length, received.Length);
            Assert.True(content.AsSpan().SequenceEqual(received.ToArray()));
            Assert.Equal(0, await backend.ExitCodeAsync());
        }
        finally
        {
            Directory.Delete(packages, true);
        }
    }

    /// <summary>
    /// With false the process starts under a limit of 512 descriptors; with true it starts under
    /// the inherited limit and is lowered to 512 while running, before the flood.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task UnderASmallDescriptorLimitAFloodIsRefusedAtTheCapAndTheServerGoesOn(bool loweredAfterStart)
    {
        await using var backend = StandaloneBackend.Start([], openFiles: loweredAfterStart ? null : 512);
        // The logged address has the form host:port, so a scheme is put in front to let Uri split
        // off the port.
        var port = int.Parse(new Uri("tcp://" + await backend.AddressAsync("tcp")).Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            System.Globalization.CultureInfo.InvariantCulture);
        // Caps worked out from the limit at start alone would let the flood take every descriptor and abort the runtime.
        if (loweredAfterStart) backend.LowerOpenFiles(512);
        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < 400; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // A connect can succeed even for a connection the server will refuse, because the
                // system completes the TCP handshake before the program accepts it. Refusals are
                // therefore counted afterwards, not here.
                await s.ConnectAsync("127.0.0.1", port).WaitAsync(TimeSpan.FromSeconds(10));
                sockets.Add(s);
            }
            // Held connections stay open; refused ones read the end of the stream at once.
            await Task.Delay(1000);
            var held = 0;
            foreach (var s in sockets)
            {
                // A socket that is readable with no bytes available has been closed by the server.
                // A held one has nothing to read, so Poll returns false and it is counted.
                if (!(s.Poll(0, SelectMode.SelectRead) && s.Available == 0)) held++;
            }
            // At least 8 connections must be kept and at least one of the 400 refused; the exact
            // cap is left open.
            Assert.InRange(held, 8, 399);
            Assert.Contains(backend.Lines, l => l.Contains("connection refused", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }

        // The server sees the 400 closes in its own time; until then a new connection may still meet the cap.
        var served = false;
        // At most 50 attempts with 200 ms between them, about ten seconds of pauses. The loop also
        // stops when the backend has exited, since no later attempt could succeed.
        for (var attempt = 0; attempt < 50 && !served && !backend.HasExited; attempt++)
        {
            using var after = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await after.ConnectAsync("127.0.0.1", port).WaitAsync(TimeSpan.FromSeconds(10));
                await after.SendAsync(new byte[] { 0, 2, 0x01, 0x55 });
                var echo = new byte[4];
                var got = 0;
                // The four bytes may arrive in pieces. A receive of 0 means this connection was
                // refused as well; echo then keeps zeros where bytes are missing, the comparison
                // fails and another attempt follows.
                while (got < 4)
                {
                    var n = await after.ReceiveAsync(echo.AsMemory(got)).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                    if (n == 0) break;
                    got += n;
                }
                served = echo.SequenceEqual(new byte[] { 0, 2, 0x01, 0x55 });
            }
            catch (SocketException)
            {
            }
            if (!served) await Task.Delay(200);
        }
        Assert.True(served, "a connection after the flood is served");
        using var http = new HttpClient();
        // The HTTP side must have descriptors left too, not only the TCP port that was flooded.
        Assert.True((await http.GetAsync(await backend.AddressAsync("http") + "console/")).IsSuccessStatusCode);
        Assert.False(backend.HasExited);
    }
}
