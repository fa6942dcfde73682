using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A role report event, sent with <see cref="OrbelSDKImpl.ReportGameInfo"/>.</summary>
public class GameInfo
{
    /// <summary>The event, one of the <see cref="EVENT_TYPE"/> numbers.</summary>
    public int eventType;
    /// <summary>Free text sent with the event.</summary>
    public string extend = "";
    /// <summary>The role the event is about; written as a nested object (null when not set).</summary>
    public RoleInfo? roleInfo;

    /// <summary>The report as a JSON object, for embedding in a larger payload.</summary>
    public JsonObject toObj() => new()
    {
        ["eventType"] = eventType,
        ["extend"] = extend,
        ["roleInfo"] = RoleInfo.ObjOf(roleInfo),
    };

    /// <summary>The report as compact JSON with the keys "eventType", "extend" and "roleInfo".</summary>
    public string toJson() => JsonText.Write(toObj());
}
