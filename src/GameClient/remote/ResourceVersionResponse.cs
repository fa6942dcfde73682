using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>The resource-version reply's "data" object. Absent members read null (AreaId 0, Agreement 1); a member
/// present as JSON null throws.</summary>
public class ResourceVersionResponse
{
    /// <summary>
    /// Reads the members of the reply's "data" object; absent texts are null, an absent "areaid" 0 and an absent
    /// "agreement" 1.
    /// </summary>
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

    /// <summary>The reply's "areaid".</summary>
    public int AreaId { get; }
    /// <summary>The reply's "resource_version": the per-package versions.</summary>
    public string? ResourceVersion { get; }
    /// <summary>The reply's "resource_address": the resource server's address.</summary>
    public string? ResourceAddress { get; }
    /// <summary>The reply's "client_version".</summary>
    public string? ClientVersion { get; }
    /// <summary>The reply's "apk_address".</summary>
    public string? ApkAddress { get; }
    /// <summary>The reply's "server_url".</summary>
    public string? ServerUrl { get; }
    /// <summary>The reply's "historyserver_url".</summary>
    public string? HistoryserverUrl { get; }
    /// <summary>The reply's "notice_url".</summary>
    public string? NoticeUrl { get; }
    /// <summary>The reply's "agreement".</summary>
    public int Agreement { get; }
    /// <summary>The reply's "channel".</summary>
    public string? Channel { get; }
    /// <summary>The reply's "decrpytKey": the key text the game-API keys derive from.</summary>
    public string? DecrpytKey { get; }
    /// <summary>The reply's "name_url".</summary>
    public string? CheckNameUrl { get; }
    /// <summary>The reply's "content_url".</summary>
    public string? CheckChatUrl { get; }
    /// <summary>The reply's "error_url": the error-log service.</summary>
    public string? ErrorUrl { get; }
    /// <summary>The reply's "sdklog_url".</summary>
    public string? SDKLogUrl { get; }
    /// <summary>The reply's "sdkloginit_url".</summary>
    public string? SDKLogInitUrl { get; }
    /// <summary>The reply's "sdklogreport_url".</summary>
    public string? SDKLogReportUrl { get; }
    /// <summary>The reply's "gift_url".</summary>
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
