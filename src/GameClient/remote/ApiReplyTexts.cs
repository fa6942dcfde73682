using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>What <see cref="ApiReplyStep"/> logs: when no reply document came, when the request read none from it, and
/// when reading it or the success callback failed.</summary>
internal sealed record ApiReplyTexts(Action<IApiRequest>? NoReply, Action<IApiRequest>? NoResponse, Action<IApiRequest, JsonNode, Exception> Failed);
