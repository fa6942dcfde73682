using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>The service's envelope, declared for game code that talks to the service itself.</summary>
[Contract]
public class LogEventReportResponse
{
    public int code;
    public string? msg;
    public JsonNode? data;
}
