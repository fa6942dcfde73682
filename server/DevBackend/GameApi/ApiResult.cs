namespace DevBackend.GameApi;

/// <summary>What an endpoint answers: an HTTP status, a content type and a body text.</summary>
public sealed record ApiResult(int Status, string ContentType, string Body)
{
    public static ApiResult Refused(ApiErrorCode code, string msg) =>
        new(400, "application/json", new System.Text.Json.Nodes.JsonObject { ["code"] = (int)code, ["msg"] = msg }.ToJsonString());
}
