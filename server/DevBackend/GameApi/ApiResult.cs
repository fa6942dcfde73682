namespace DevBackend.GameApi;

/// <summary>What an endpoint answers: an HTTP status, a content type, a body text, and the envelope code for the log.</summary>
public sealed record ApiResult(int Status, string ContentType, string Body, int? Code = null)
{
    public static ApiResult Refused(ApiErrorCode code, string msg) =>
        new(400, "application/json", new System.Text.Json.Nodes.JsonObject { ["code"] = (int)code, ["msg"] = msg }.ToJsonString(), (int)code);
}
