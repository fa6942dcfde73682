using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>The service's envelope, declared for game code that talks to the service itself.</summary>
[Contract]
public class LogEventReportResponse
{
    /// <summary>The envelope's "code"; 200 is success.</summary>
    public int code;
    /// <summary>The envelope's "msg".</summary>
    public string? msg;
    /// <summary>The envelope's "data".</summary>
    public JsonNode? data;
}
