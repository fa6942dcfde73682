using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>What the three event-tracking requests share: the envelope check and the typed reply.</summary>
public abstract class LogEventApiRequest<TResponse> : BaseApiRequest where TResponse : class
{
    /// <inheritdoc/>
    protected override T? OnParseResponse<T>(JsonNode? responseData) where T : class
    {
        if (!CheckCodeSuccess()) return null;
        if (typeof(T) != typeof(TResponse))
        {
            GameLogger.Warning($"LogEvent: 类型不匹配: 期望 {typeof(TResponse).Name}, 实际 {typeof(T).Name}");
            return null;
        }
        return (T)(object)CreateResponse(responseData);
    }

    /// <summary>The typed reply built from the envelope's "data".</summary>
    protected abstract TResponse CreateResponse(JsonNode? responseData);

    /// <summary>"timestamp", "game_id", then "data" (the drained queue as JSON).</summary>
    protected OrderedDictionary<string, object?> EventParameters(string data)
    {
        var parameters = GetBaseParameters();
        parameters["game_id"] = LogEventConstants.GAME_ID_S;
        parameters["data"] = data;
        return parameters;
    }
}
