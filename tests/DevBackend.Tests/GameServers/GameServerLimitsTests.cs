using System.Net.Sockets;
using DevBackend.GameServers;
using DevBackend.Hosting;

namespace DevBackend.Tests.GameServers;

/// <summary>What one misbehaving client can cost the game server.</summary>
public sealed class GameServerLimitsTests
{
    private static async Task<(BackendHost host, GameServersModule module, string dir)> Start(string settingsJson)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gs-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var settings = Path.Combine(dir, "backend.json");
        await File.WriteAllTextAsync(settings, settingsJson);
        var module = new GameServersModule();
        var host = await BackendHost.StartAsync(new BackendOptions { SettingsFile = settings, DataDirectory = Path.Combine(dir, "data") }, [module]);
        return (host, module, dir);
    }

    private static async Task WaitFor(Func<bool> condition, string what)
    {
        for (var i = 0; i < 1000; i++)
        {
            if (condition()) return;
            await Task.Delay(10);
        }
        Assert.Fail("timed out waiting for " + what);
    }

    [Fact]
    public async Task A_client_that_never_reads_is_closed_once_its_replies_pass_the_limit()
    {
        var (host, module, dir) = await Start("""{ "gameServers": { "maxSendQueueBytes": 65536 } }""");
        try
        {
            var port = int.Parse(host.Context.Addresses["tcp"].Split(':')[1]);
            using var reader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await reader.ConnectAsync("127.0.0.1", port);
            using var flooder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await flooder.ConnectAsync("127.0.0.1", port);
            await WaitFor(() => module.ConnectionCount == 2, "both connections");

            // Echo requests of 60000 bytes, never reading the echoes: kernel buffers fill, then the reply queue.
            var frame = new byte[2 + 60001];
            frame[0] = (byte)(60001 >> 8);
            frame[1] = 60001 & 0xFF;
            frame[2] = 0x01;
            try
            {
                for (var i = 0; i < 2000 && module.ConnectionCount == 2; i++)
                    await flooder.SendAsync(frame.AsMemory()).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (Exception e) when (e is SocketException or TimeoutException)
            {
                // The server dropped the flooder.
            }
            await WaitFor(() => module.ConnectionCount == 1, "the flooder closed");

            // The other client is untouched.
            await reader.SendAsync(new byte[] { 0, 2, 0x01, 0x55 });
            var echo = new byte[4];
            var got = 0;
            while (got < 4) got += await reader.ReceiveAsync(echo.AsMemory(got)).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(new byte[] { 0, 2, 0x01, 0x55 }, echo);
        }
        finally
        {
            await host.DisposeAsync();
            Directory.Delete(dir, true);
        }
    }
}
