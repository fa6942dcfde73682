/*
 * Holds a live query's user name and time range and writes them as JSON, the times as plain
 * numbers and a null name as null.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class ChannelsLiveParam
{
    public string? finderUserName;
    public long startTime;
    public long endTime;

    public string toJson() => JsonText.Write(new JsonObject
    {
        ["finderUserName"] = finderUserName,
        ["startTime"] = startTime,
        ["endTime"] = endTime,
    });
}
