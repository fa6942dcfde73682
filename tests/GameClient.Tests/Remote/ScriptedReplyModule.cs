using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.Hosting;
using GameCommon;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameClient.Tests.Remote;

/// <summary>
/// Test-only endpoints beside the real game API: a resource-version route that fails a set number of times before
/// handing over to the real handler, and routes that answer one kind of bad reply each.
/// </summary>
public sealed class ScriptedReplyModule : IBackendModule
{
    private readonly GameApiModule _api;
    private int _failuresLeft;

    public ScriptedReplyModule(GameApiModule api) => _api = api;

    public int FlakyHits;

    public void FailNext(int count) => Interlocked.Exchange(ref _failuresLeft, count);

    public void Map(WebApplication app, BackendContext context)
    {
        var defaultKey = GameApiSettings.From(context).DefaultAesKey;
        app.MapPost("/test/flaky", async (HttpContext http) =>
        {
            Interlocked.Increment(ref FlakyHits);
            if (Interlocked.Decrement(ref _failuresLeft) >= 0)
            {
                http.Response.StatusCode = 500;
                await http.Response.WriteAsync("scripted failure");
                return;
            }
            await GameApiModule.Handle(http, _api.Service!.ResourceVersion);
        });
        app.MapPost("/test/reply/endless", async (HttpContext http) =>
        {
            // Far more than an API reply may be, in bounded steps; the client hangs up long before the end.
            var chunk = new string('A', 64 * 1024);
            for (var sent = 0L; sent < 4 * HttpApiReqOperation.MaxReplyBytes && !http.RequestAborted.IsCancellationRequested; sent += chunk.Length)
                await http.Response.WriteAsync(chunk, http.RequestAborted);
        });
        app.MapPost("/test/reply/to-file", (HttpContext http) => http.Response.Redirect("file:///etc/passwd"));
        app.MapPost("/test/reply/{kind}", async (HttpContext http, string kind) =>
        {
            var body = kind switch
            {
                "garbage" => "<html>not an envelope</html>",
                "truncated" => Valid(defaultKey)[..^6],
                "quoted" => "\"" + Valid(defaultKey) + "\"",
                "slash-escaped" => "\"" + Valid(defaultKey).Replace("/", "\\/") + "\"",
                "no-code" => Seal(new JsonObject { ["msg"] = "ok", ["data"] = new JsonObject() }, defaultKey),
                "null-member" => Seal(new JsonObject
                {
                    ["code"] = 200,
                    ["msg"] = "ok",
                    ["data"] = new JsonObject { ["decrpytKey"] = GameApiSettings.From(context).ApiKeyText, ["gift_url"] = null },
                }, defaultKey),
                "repeated-key" => ApiCrypto.EncryptEcb("""{"code":500,"code":200,"msg":"ok","data":{"areaid":1,"areaid":7}}""", defaultKey),
                "code-500" => Seal(new JsonObject { ["code"] = 500, ["msg"] = "refused", ["data"] = new JsonObject() }, defaultKey),
                _ => "",
            };
            http.Response.ContentType = "text/plain";
            await http.Response.WriteAsync(body);
        });
    }

    // A valid reply whose base64 text carries at least one slash, so that escaping it changes the body.
    private static string Valid(string key)
    {
        for (var pad = ""; ; pad += " ")
        {
            var text = Seal(new JsonObject { ["code"] = 200, ["msg"] = "ok" + pad, ["data"] = new JsonObject { ["areaid"] = 7 } }, key);
            if (text.Contains('/')) return text;
        }
    }

    private static string Seal(JsonObject envelope, string key) => ApiCrypto.EncryptEcb(envelope.ToJsonString(), key);
}
