/*
 * Checks how HttpApiReqManager retries requests and that each one ends in a single callback,
 * success or failure. Start points a resource-version request at a chosen address, runs frames
 * until a callback arrives and then a few more to catch a second one. The tests compare the
 * callback counts with the server's hits, the captured log lines and the game clock. Failed
 * requests are repeated up to three times with 3 seconds of game time between them, while a reply
 * that arrives but cannot be used fails at once.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Engine.Timing;
using GameCommon;

namespace GameClient.Tests.Remote;

public class HttpApiTests
{
    /// <summary>A resource-version request posted to any address, counting its callbacks.</summary>
    private sealed class Call
    {
        public int Success;
        public int Fail;
        public ResourceVersionResponse? Response;

        public int Callbacks => Success + Fail;

        public void Start() => HttpApiReqManager.GetInstance().StartApiRequest<ResourceVersionResponse>(
            new ResourceVersionRequest(), r => { Success++; Response = r; }, () => Fail++);
    }

    private static Call Start(RemoteFixture f, string url)
    {
        // ResourceVersionRequest takes its address from VersionPath, so changing this entry sends
        // an ordinary request to any route.
        f.Configure(extra: c => c["VersionPath"] = url);
        var call = new Call();
        call.Start();
        f.RunUntil(() => call.Callbacks > 0);
        f.Host.RunFrames(5); // nothing further may arrive
        return call;
    }

    [Fact]
    public async Task TwoServerErrorsThenSuccessRetriesTwiceAndSucceedsOnce()
    {
        await using var f = await RemoteFixture.StartAsync();
        f.Scripted.FailNext(2);
        var url = f.Url("test/flaky");
        var call = Start(f, url);

        Assert.Equal((1, 0), (call.Success, call.Fail));
        // Two failed attempts and the successful one.
        Assert.Equal(3, f.Scripted.FlakyHits);
        Assert.Equal(3, call.Response!.AreaId);
        // The two messages count differently: a failure line gives the retries already made, from
        // 0/3, and the line announcing a retry gives the number of the coming one, from 1/3.
        Assert.Equal(
            new[] { $"HTTP请求失败: {url}, request failed, url: {url}, error: HTTP/1.1 500 Internal Server Error, 重试次数: 0/3",
                    $"HTTP请求失败: {url}, request failed, url: {url}, error: HTTP/1.1 500 Internal Server Error, 重试次数: 1/3" },
            f.LinesOf(LogType.Warning, "HTTP请求失败"));
        Assert.Equal(new[] { $"即将重试 {url}, (1/3)...", $"即将重试 {url}, (2/3)..." }, f.LinesOf(LogType.Log, "即将重试"));
        // Only a lower bound is possible, since the frames spent waiting for replies also advance
        // the clock.
        Assert.True(Time.GameTime >= 6.0, $"two 3-second pauses on the manual clock, game time {Time.GameTime}");
    }

    [Fact]
    public async Task FourFailuresEndInOneFailureAfterThreePauses()
    {
        await using var f = await RemoteFixture.StartAsync();
        // Far more failures than attempts, so none can succeed: one first try and three retries
        // make the 4 hits.
        f.Scripted.FailNext(100);
        var url = f.Url("test/flaky");
        var call = Start(f, url);

        Assert.Equal((0, 1), (call.Success, call.Fail));
        Assert.Equal(4, f.Scripted.FlakyHits);
        var failures = f.LinesOf(LogType.Warning, "HTTP请求失败");
        // The last three characters of each line are its retry counter.
        Assert.Equal(new[] { "0/3", "1/3", "2/3", "3/3" }, failures.Select(l => l[^3..]));
        Assert.Equal(new[] { $"即将重试 {url}, (1/3)...", $"即将重试 {url}, (2/3)...", $"即将重试 {url}, (3/3)..." }, f.LinesOf(LogType.Log, "即将重试"));
        // The detail after the address is empty because no reply was ever obtained.
        Assert.Equal(new[] { $"响应类型错误: {url}, " }, f.LinesOf(LogType.Warning, "响应类型错误"));
        // The index found in the first read is used in the second, so the list must not change in
        // between.
        lock (f.Lines)
        {
            // The last failure line is followed by the type error, not by a retry line.
            var last = f.Lines.Snapshot().FindLastIndex(l => l.Text.StartsWith("HTTP请求失败", StringComparison.Ordinal));
            // Skips ordinary log lines but not retry announcements, so a retry after the last
            // failure would be found first and fail the check.
            Assert.StartsWith("响应类型错误", f.Lines.Skip(last + 1).First(l => l.Type != LogType.Log || l.Text.StartsWith("即将", StringComparison.Ordinal)).Text);
        }
        Assert.True(Time.GameTime >= 9.0, $"three 3-second pauses on the manual clock, game time {Time.GameTime}");
    }

    /// <summary>
    /// Each row gives a route, whether it succeeds, how many attempts are logged as failed and how
    /// the expected message begins. Zero failed attempts on an unsuccessful row means that the
    /// reply arrived but its content was refused, which is not retried. Four means that every
    /// attempt failed, as with an empty reply, a refused redirect or a body over the limit of
    /// 4194304 bytes (4 * 1024 * 1024).
    /// </summary>
    [Theory]
    [InlineData("test/reply/quoted", true, 0, null)]
    [InlineData("test/reply/slash-escaped", true, 0, null)]
    [InlineData("test/reply/garbage", false, 0, "AES解密出错")]
    [InlineData("test/reply/truncated", false, 0, "AES解密出错")]
    [InlineData("test/reply/no-code", false, 0, "解析响应数据异常")]
    [InlineData("test/reply/null-member", false, 0, "解析响应数据异常: {\"code\":200,\"msg\":\"ok\",\"data\":{\"decrpytKey\":\"***\"")]
    [InlineData("test/reply/code-500", false, 0, "请求失败: ")]
    [InlineData("test/reply/repeated-key", true, 0, null)]
    [InlineData("test/reply/endless", false, 4, "request failed, url: {url}, error: reply larger than 4194304 bytes refused")]
    [InlineData("test/reply/to-file", false, 4, "request failed, url: {url}, error: HTTP/1.1 302 Found: redirect to 'file:///etc/passwd' refused")]
    [InlineData("test/reply/empty", false, 4, "response is null, url: ")]
    [InlineData("dead", false, 4, "request failed, url: ")]
    [InlineData("ftp", false, 4, "request failed, url: {url}, error: unsupported URL scheme 'ftp' (http and https only)")]
    public async Task BadRepliesEndWithExactlyOneCallback(string path, bool succeeds, int failedAttempts, string? logged)
    {
        await using var f = await RemoteFixture.StartAsync();
        // Two names stand for addresses outside the test server; the rest are its routes.
        var url = path switch { "dead" => DeadAddress(), "ftp" => "ftp://127.0.0.1/api/resource_version", _ => f.Url(path) };
        var call = Start(f, url);

        Assert.Equal(1, call.Callbacks);
        Assert.Equal(succeeds, call.Success == 1);
        if (succeeds) Assert.Equal(7, call.Response!.AreaId);
        Assert.Equal(failedAttempts, f.LinesOf(LogType.Warning, "HTTP请求失败").Count);
        // Attribute arguments must be constants, and the address with its port is known only at
        // run time, so the rows carry a marker instead.
        logged = logged?.Replace("{url}", url, StringComparison.Ordinal);
        if (logged != null) Assert.Contains(f.Lines, l => l.Text.StartsWith(logged, StringComparison.Ordinal) && l.Type != LogType.Log);
        // Holds for every row: the key text must not reach the log, even when a reply is quoted in
        // an error. The null-member row shows it masked.
        Assert.DoesNotContain(f.Lines, l => l.Text.Contains(RemoteFixture.TestApiKeyText, StringComparison.Ordinal));
        if (path.EndsWith("code-500", StringComparison.Ordinal)) Assert.Contains(",code:500, msg:refused", f.LinesOf(LogType.Warning, "请求失败: ").Single());
    }

    private static string DeadAddress()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves the port with
        // nobody listening, so connecting to it fails.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/api/resource_version";
    }

    /// <summary>A request of any encryption type to any address.</summary>
    private sealed class TypedRequest(EEncryptType type, string url) : BaseApiRequest
    {
        public override string GetUrl() => url;
        public override EEncryptType GetEncryptType() => type;
        public override OrderedDictionary<string, object?> GetParameters() => GetBaseParameters();
        /// <summary>
        /// Returns null unless the reply's code means success. The cast goes through object because
        /// the compiler allows no direct conversion to T, so this works only when T is
        /// ResourceVersionResponse or one of its base types.
        /// </summary>
        protected override T? OnParseResponse<T>(System.Text.Json.Nodes.JsonNode? responseData) where T : class =>
            CheckCodeSuccess() ? (T)(object)new ResourceVersionResponse(responseData) : null;
    }

    [Theory]
    [InlineData(EEncryptType.None)]
    [InlineData(EEncryptType.LogEventApi)]
    public async Task TypesWithoutAReplyKeyNeverSucceed(EEncryptType type)
    {
        await using var f = await RemoteFixture.StartAsync();
        f.Configure();
        int success = 0, fail = 0;
        // The route answers a valid reply under the default key; these types cannot open it.
        HttpApiReqManager.GetInstance().StartApiRequest<ResourceVersionResponse>(new TypedRequest(type, f.Url("test/reply/quoted")), _ => success++, () => fail++);
        // Waits for either callback, so that an unexpected success shows up in the assertion and
        // not as an endless wait.
        f.RunUntil(() => success + fail > 0);
        f.Host.RunFrames(5);
        Assert.Equal((0, 1), (success, fail));
        Assert.Contains($"加密类型错误,encryptType:{type}", f.LinesOf(LogType.Warning, "加密类型错误"));
    }
}
