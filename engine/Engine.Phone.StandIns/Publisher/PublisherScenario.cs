using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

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

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> with the offending part for a bad setting.</summary>
    public static PublisherScenario Parse(string? json)
    {
        try
        {
            return Read(json);
        }
        catch (InvalidOperationException e)
        {
            // A value of the wrong JSON type, such as a text where a number belongs.
            throw new FormatException("publisher scenario: " + e.Message, e);
        }
    }

    private static PublisherScenario Read(string? json)
    {
        var scenario = new PublisherScenario();
        if (string.IsNullOrWhiteSpace(json)) return scenario;
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("publisher scenario: not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("publisher scenario: " + e.Message, e);
        }
        if (root["delaySeconds"] is JsonValue delay) scenario.DelaySeconds = Math.Max(0, delay.GetValue<double>());
        if (root["account"] is JsonObject account)
        {
            var a = scenario.Account;
            a.OpenId = (string?)account["openId"] ?? a.OpenId;
            a.NickName = (string?)account["nickName"] ?? a.NickName;
            a.AreaId = (string?)account["areaId"] ?? a.AreaId;
            a.CountryCode = (string?)account["countryCode"] ?? a.CountryCode;
            a.AppId = (string?)account["appId"] ?? a.AppId;
            a.ChannelId = (string?)account["channelId"] ?? a.ChannelId;
        }
        if (root["methods"] is JsonObject methods)
            foreach (var (name, value) in methods) scenario.Methods[name] = ParseBehaviour(name, value);
        return scenario;
    }

    private static PublisherBehaviour ParseBehaviour(string method, JsonNode? node)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            return new PublisherBehaviour(ParseOutcome(method, v.GetValue<string>()));
        if (node is not JsonObject o) throw new FormatException($"publisher scenario: method \"{method}\" needs an outcome text or an object");
        var outcome = o["outcome"] is JsonValue ov ? ParseOutcome(method, ov.ToString()) : PublisherOutcome.Success;
        var data = o["data"] switch
        {
            null => null,
            JsonValue dv when dv.GetValueKind() == JsonValueKind.String => dv.GetValue<string>(),
            var other => other.ToJsonString(),
        };
        return new PublisherBehaviour(
            outcome,
            o["errorCode"] is JsonValue c ? c.GetValue<int>() : PublisherBehaviour.DefaultErrorCode,
            (string?)o["errorText"] ?? PublisherBehaviour.DefaultErrorText,
            data);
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
