using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevBackend.Storage;

/// <summary>Outside JSON read so that any fault (bad syntax, a repeated key, too deep) is a null, never an exception later.</summary>
public static class StrictJson
{
    private static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false, MaxDepth = 32 };

    public static JsonNode? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            return JsonNode.Parse(text, null, Options);
        }
        catch (JsonException e)
        {
            problem = e.Message.Contains("duplicate", StringComparison.OrdinalIgnoreCase) ? "a key is repeated" : "not valid JSON";
            return null;
        }
    }
}
