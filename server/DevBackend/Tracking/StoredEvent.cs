using System.Text.Json.Nodes;

namespace DevBackend.Tracking;

/// <summary>One accepted event as stored: which request brought it, when, and the event object as received.</summary>
public sealed record StoredEvent(long Id, string Request, string ReceivedUtc, string EventName, string? AccountId, string Body)
{
    public JsonObject ToJson() => new()
    {
        ["id"] = Id,
        ["request"] = Request,
        ["received_utc"] = ReceivedUtc,
        // Accepted through the strict reader, so it reads again; the text itself should it not.
        ["event"] = Storage.StrictJson.Parse(Body, out var problem) is var node && problem == null ? node : Body,
    };
}
