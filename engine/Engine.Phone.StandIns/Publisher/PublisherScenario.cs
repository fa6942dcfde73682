/*
 * Maps method names to scripted answers, alongside an account and an answer delay, so that a
 * simulated publisher can be steered from code or from JSON. Code builds a scenario by chaining
 * Set, while Parse starts from the defaults and overwrites just what the JSON supplies. A caller
 * then asks For what to answer to a given method. Keys that Parse does not look up are ignored,
 * but a known key with the wrong type stops the whole parse with a FormatException.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;

namespace Engine.Phone.Publisher;

/// <summary>
/// How the desktop publisher SDK behaves, per method name ("login", "pay", "getPrivacyUrl", ...). Methods not listed
/// succeed, so the default is a working publisher account. The JSON form, for settings and command lines:
/// <code>{"delaySeconds":0.2,"account":{"openId":"p1","nickName":"Ann"},
///  "methods":{"login":{"outcome":"failure","errorCode":1001,"errorText":"bad password"},"pay":"cancel",
///             "isSwitchAccountSupported":{"data":"0"}}}</code>
/// </summary>
public sealed class PublisherScenario
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: an entry for "Login" does not affect "login",
    /// which still succeeds.
    /// </summary>
    public Dictionary<string, PublisherBehaviour> Methods { get; } = new(StringComparer.Ordinal);

    public PublisherAccount Account { get; set; } = new();

    /// <summary>Seconds (unscaled engine time) between a request and its answer; at least one frame passes.</summary>
    public double DelaySeconds { get; set; } = 0.2;

    public PublisherScenario Set(string method, PublisherBehaviour behaviour)
    {
        Methods[method] = behaviour;
        return this;
    }

    public PublisherBehaviour For(string method) => Methods.TryGetValue(method, out var b) ? b : PublisherBehaviour.Success;

    /// <summary>
    /// Reads the JSON form (a repeated key keeps its last value); throws <see cref="FormatException"/> with one line
    /// naming the offending part for a bad setting.
    /// </summary>
    public static PublisherScenario Parse(string? json)
    {
        var scenario = new PublisherScenario();
        // Null, empty or blank text means default settings, not an error.
        if (string.IsNullOrWhiteSpace(json)) return scenario;
        var root = JsonInput.ParseAs<JsonObject>(json, What, out var problem) ?? throw new FormatException(problem);
        // A negative delay is clamped, so -1.5 becomes 0; a JSON null reads as a missing key and
        // keeps the default.
        if (root["delaySeconds"] is { } delay)
            scenario.DelaySeconds = JsonInput.TryGetDouble(delay, out var seconds) ? Math.Max(0, seconds) : throw WrongType("delaySeconds", "a number", delay);
        if (Member<JsonObject>(root, "account", "an object") is { } account)
        {
            var a = scenario.Account;
            // Text returns null for an absent key, which keeps the current value; an empty text is
            // not null and does replace it.
            a.OpenId = Text(account, "openId") ?? a.OpenId;
            a.NickName = Text(account, "nickName") ?? a.NickName;
            a.AreaId = Text(account, "areaId") ?? a.AreaId;
            a.CountryCode = Text(account, "countryCode") ?? a.CountryCode;
            a.AppId = Text(account, "appId") ?? a.AppId;
            a.ChannelId = Text(account, "channelId") ?? a.ChannelId;
        }
        if (Member<JsonObject>(root, "methods", "an object") is { } methods)
            foreach (var (name, value) in methods) scenario.Methods[name] = ParseBehaviour(name, value);
        return scenario;
    }

    private const string What = "publisher scenario";

    private static FormatException WrongType(string key, string expected, JsonNode? found) => new(JsonInput.WrongType(What, key, expected, found));

    /// <summary>
    /// The indexer gives null both for an absent key and for an explicit JSON null, so callers
    /// treat the two alike.
    /// </summary>
    private static T? Member<T>(JsonObject o, string key, string expected) where T : JsonNode => o[key] switch
    {
        null => null,
        T wanted => wanted,
        var other => throw WrongType(key, expected, other),
    };

    /// <summary>
    /// Nothing is converted: a number such as 5 is rejected, not turned into "5".
    /// </summary>
    private static string? Text(JsonObject o, string key) => o[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var text) => text,
        var other => throw WrongType(key, "a text", other),
    };

    /// <summary>
    /// Unlike the optional keys, a null here is an error, reported under a key such as
    /// "methods.login".
    /// </summary>
    private static PublisherBehaviour ParseBehaviour(string method, JsonNode? node)
    {
        // Short form: "pay":"cancel" sets the outcome alone and leaves the default error code and
        // text.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            return new PublisherBehaviour(ParseOutcome(method, v.GetValue<string>()));
        if (node is not JsonObject o) throw WrongType("methods." + method, "an outcome text or an object", node);
        // Without an outcome the method succeeds, so {"data":"0"} is a success answering "0".
        var outcome = Text(o, "outcome") is { } text ? ParseOutcome(method, text) : PublisherOutcome.Success;
        // A text is taken without its quotes and other values as their JSON, so 0 and "0" both
        // give "0", and an object can be written inline.
        var data = o["data"] switch
        {
            null => null,
            JsonValue dv when dv.GetValueKind() == JsonValueKind.String => dv.GetValue<string>(),
            var other => other.ToJsonString(),
        };
        var errorCode = o["errorCode"] switch
        {
            null => PublisherBehaviour.DefaultErrorCode,
            var c => JsonInput.TryGetInt32(c, out var code) ? code : throw WrongType("errorCode", "a whole number", c),
        };
        return new PublisherBehaviour(outcome, errorCode, Text(o, "errorText") ?? PublisherBehaviour.DefaultErrorText, data);
    }

    private static PublisherOutcome ParseOutcome(string method, string text) => text.ToLower(CultureInfo.InvariantCulture) switch
    {
        "success" => PublisherOutcome.Success,
        "failure" or "fail" => PublisherOutcome.Failure,
        "cancel" => PublisherOutcome.Cancel,
        "noanswer" or "none" => PublisherOutcome.NoAnswer,
        _ => throw new FormatException($"publisher scenario: method \"{method}\" has unknown outcome \"{text}\""),
    };
}
