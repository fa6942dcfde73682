using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>One call of the game's HTTP API: where it goes, what it carries, how it is encrypted, how its reply is read.</summary>
public interface IApiRequest
{
    /// <summary>The address the call is posted to.</summary>
    string GetUrl();

    /// <summary>The request's parameters in the order they travel; must contain "timestamp".</summary>
    OrderedDictionary<string, object?> GetParameters();

    /// <summary>How the parameters are encrypted and signed, and which key opens the reply.</summary>
    EEncryptType GetEncryptType();

    /// <summary>Turns the decrypted reply envelope into the typed response, or null.</summary>
    T? ParseResponse<T>(JsonNode responseData) where T : class;
}
