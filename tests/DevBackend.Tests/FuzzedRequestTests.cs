/*
 * Sends 150 rounds of damaged requests to two tracking and two game API endpoints and checks the
 * status codes as a whole. Mangle does the damage; the test encrypts and signs around it, so that
 * requests get past the signature check and reach the JSON reading. The random generator has a
 * fixed seed, so a failing sequence of changes can be repeated.
 */
using System.Globalization;
using System.Text;
using DevBackend.GameApi;
using DevBackend.Tests.Fixtures;
using DevBackend.Tracking;

namespace DevBackend.Tests;

/// <summary>Requests that pass the signature but carry mangled JSON (repeated keys, swapped types, cut texts, deep
/// nesting) get a refusal, never a 5xx, on every endpoint that reads a JSON body.</summary>
public sealed class FuzzedRequestTests
{
    /// <summary>
    /// Each entry is valid JSON by itself, so a swap tests types, nesting and repeated keys more
    /// than syntax.
    /// </summary>
    private static readonly string[] Junk = ["1", "-1.5e300", "true", "null", "\"\"", "[]", "{}", "\"x\"", "[[[[[[[[[[]]]]]]]]]]", "{\"a\":{\"a\":1,\"a\":2}}"];

    /// <summary>One random change to a JSON text: a member repeated, a value swapped for junk, or the text cut.</summary>
    private static string Mangle(string json, Random random)
    {
        switch (random.Next(4))
        {
            case 0:
                {
                    // Repeat the first member of some object: "{" + member + "," + member + rest.
                    var open = json.IndexOf('{', random.Next(json.Length));
                    // Without an object that starts with a member from here on, a fixed text with
                    // a repeated key is used.
                    if (open < 0 || open + 1 >= json.Length || json[open + 1] != '"') return "{\"a\":1,\"a\":1}";
                    var end = json.IndexOfAny([',', '}'], json.IndexOf(':', open));
                    // For {"a":1,"b":2}, the first member ends at the comma, which gives
                    // {"a":1,"a":1,"b":2}.
                    return json[..(open + 1)] + json[(open + 1)..end] + "," + json[(open + 1)..];
                }
            case 1:
                {
                    var colon = json.IndexOf(':', random.Next(json.Length));
                    if (colon < 0) return json + "x";
                    var end = json.IndexOfAny([',', '}'], colon);
                    // The old value is taken to end at the next comma or brace: {"a":1,"b":2} can
                    // become {"a":true,"b":2}. An object as value is cut at its first comma or
                    // brace, so the result may also be unbalanced.
                    return json[..(colon + 1)] + Junk[random.Next(Junk.Length)] + (end < 0 ? "}" : json[end..]);
                }
            case 2:
                // The length drawn is below the full one, so the text is always cut, possibly to
                // nothing.
                return json[..random.Next(json.Length)];
            default:
                return new string('[', 200) + new string(']', 200);
        }
    }

    [Fact]
    public async Task NoMangledBodyGetsAServerError()
    {
        await using var backend = await TestBackend.StartAsync(null, [new GameApiModule(), new TrackingModule()]);
        using var http = new HttpClient();
        var random = new Random(22);
        var (trackSign, trackAes) = ApiCrypto.KeyPair(backend.Host.Context.Read("tracking").Text("keyText", ""));
        var (apiSign, apiAes) = ApiCrypto.KeyPair(backend.Host.Context.Read("gameApi").Text("apiKeyText", ""));
        var statuses = new List<int>();

        for (var i = 0; i < 150; i++)
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var ts = now.ToString(CultureInfo.InvariantCulture);
            var events = $$$"""[{"event_id":"e","event_time":{{{now}}},"event_type":"3","event_name":"n","game_id":"16","visitor_id":"v","account_id":"a","properties":{"k":"v"}}]""";
            var mangleEvents = random.Next(2) == 0;
            // The tracking signature covers game id and time but not the data. Damage therefore
            // goes either inside the encrypted events or, below, into the envelope around them.
            var envelope = $$"""{"sign":"{{TrackingCrypto.Sign("16", now, trackSign)}}","game_id":"16","timestamp":{{now}},"data":"{{TrackingCrypto.EncryptCbc(mangleEvents ? Mangle(events, random) : events, trackAes)}}"}""";
            foreach (var route in new[] { "client/event_init/v1", "client/event_data/v1" })
            {
                using var reply = await http.PostAsync(backend.Address("logevent") + route,
                    new StringContent(mangleEvents ? envelope : Mangle(envelope, random), Encoding.UTF8, "application/json"));
                statuses.Add((int)reply.StatusCode);
            }

            var plain = Mangle($$"""{"timestamp":"{{ts}}","channel":"1001","log":"x"}""", random);
            // The first route takes its key pair from the timestamp, the second from the
            // configured key text.
            foreach (var (route, sign, aes) in new[] { ("api/resource_version", ApiCrypto.KeyPair(ApiCrypto.TimestampKeyText(now)).SignKey, ApiCrypto.KeyPair(ApiCrypto.TimestampKeyText(now)).AesKey), ("api/client_error_log", apiSign, apiAes) })
            {
                var data = ApiCrypto.EncryptEcb(plain, aes);
                // Signed after mangling, because this signature covers the encrypted data.
                using var reply = await http.PostAsync(backend.Host.BaseUrl + route, new FormUrlEncodedContent(
                    [new("data", data), new("timestamp", ts), new("sign", ApiCrypto.Sign(data, now, sign))]));
                statuses.Add((int)reply.StatusCode);
            }
        }
        // 150 rounds of two tracking and two game API posts make 600 replies.
        Assert.Equal(600, statuses.Count);
        Assert.DoesNotContain(statuses, s => s >= 500);
        Assert.Contains(400, statuses); // the game API's refusals
    }
}
