/*
 * Writes a game event as JSON text, with eventType as its number and an unset actionCode or
 * eventName as a null value.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class ChannelGameInfo
{
    public EVENT_TYPE eventType;
    public string extend = "";
    public string? actionCode;
    public string? eventName;

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["eventType"] = (int)eventType,
        ["extend"] = extend,
        ["actionCode"] = actionCode,
        ["eventName"] = eventName,
    });
}
