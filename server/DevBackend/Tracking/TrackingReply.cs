using System.Text.Json.Nodes;

namespace DevBackend.Tracking;

/// <summary>The service's envelope: "code", "msg" and, on success, "data". Always sent with HTTP 200.</summary>
public sealed record TrackingReply(TrackingResultCode Code, string Msg, JsonNode? Data = null)
{
    public static TrackingReply Ok(JsonNode? data = null) => new(TrackingResultCode.Success, "success", data ?? new JsonObject());

    public static TrackingReply Refused(TrackingResultCode code, string msg) => new(code, msg);

    public string ToJson()
    {
        var envelope = new JsonObject { ["code"] = (int)Code, ["msg"] = Msg };
        if (Data != null) envelope["data"] = Data.DeepClone();
        return envelope.ToJsonString();
    }
}
