/*
 * Reads the "data" object of the version reply into read-only properties. The constructor does all
 * the work, fetching each member through Text or Int, which both rely on Present to tell an absent
 * member from a JSON null. One unacceptable member makes the constructor throw, so no partly
 * filled response is ever handed out.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>The resource-version reply's "data" object. Absent members read null (AreaId 0, Agreement 1); a member
/// present as JSON null throws.</summary>
public class ResourceVersionResponse
{
    public ResourceVersionResponse(JsonNode? responseData)
    {
        // Null, an array or a plain value fails the cast and throws here, before any member is
        // read.
        var data = responseData as JsonObject ?? throw new InvalidDataException("resource-version reply has no \"data\" object");
        AreaId = Int(data, "areaid", 0);
        ResourceVersion = Text(data, "resource_version");
        ResourceAddress = Text(data, "resource_address");
        ClientVersion = Text(data, "client_version");
        ApkAddress = Text(data, "apk_address");
        ServerUrl = Text(data, "server_url");
        HistoryserverUrl = Text(data, "historyserver_url");
        NoticeUrl = Text(data, "notice_url");
        Agreement = Int(data, "agreement", 1);
        Channel = Text(data, "channel");
        // The JSON key is spelled "decrpytKey", and the lookup needs that exact spelling; a
        // corrected key would read as absent and give null.
        DecrpytKey = Text(data, "decrpytKey");
        CheckNameUrl = Text(data, "name_url");
        CheckChatUrl = Text(data, "content_url");
        ErrorUrl = Text(data, "error_url");
        SDKLogUrl = Text(data, "sdklog_url");
        SDKLogInitUrl = Text(data, "sdkloginit_url");
        SDKLogReportUrl = Text(data, "sdklogreport_url");
        GiftUrl = Text(data, "gift_url");
    }

    public int AreaId { get; }
    public string? ResourceVersion { get; }
    public string? ResourceAddress { get; }
    public string? ClientVersion { get; }
    public string? ApkAddress { get; }
    public string? ServerUrl { get; }
    public string? HistoryserverUrl { get; }
    public string? NoticeUrl { get; }
    public int Agreement { get; }
    public string? Channel { get; }
    public string? DecrpytKey { get; }
    public string? CheckNameUrl { get; }
    public string? CheckChatUrl { get; }
    public string? ErrorUrl { get; }
    public string? SDKLogUrl { get; }
    public string? SDKLogInitUrl { get; }
    public string? SDKLogReportUrl { get; }
    public string? GiftUrl { get; }

    /// <summary>
    /// Sets present to false and returns null for an absent key, and throws for a key holding JSON
    /// null. A true present therefore guarantees a non-null node, which is what allows the node! in
    /// Int.
    /// </summary>
    private static JsonNode? Present(JsonObject data, string key, out bool present)
    {
        present = data.TryGetPropertyValue(key, out var node);
        if (present && node == null) throw new InvalidDataException($"\"{key}\" is null");
        return node;
    }

    private static string? Text(JsonObject data, string key)
    {
        var node = Present(data, key, out var present);
        return present ? BaseApiRequest.TextOf(node) : null;
    }

    /// <summary>
    /// Falls back to the given default only when the key is absent. For "agreement", a missing key
    /// gives 1, the number 0 gives 0, and the quoted text "1" throws, because strings are not
    /// converted.
    /// </summary>
    private static int Int(JsonObject data, string key, int absent)
    {
        var node = Present(data, key, out var present);
        if (!present) return absent;
        return node!.GetValueKind() == JsonValueKind.Number
            ? node.GetValue<int>()
            : throw new InvalidDataException($"\"{key}\" is not an integer");
    }
}
