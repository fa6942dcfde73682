using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The SDK's error code and text.</summary>
public class ErrorInfo
{
    /// <summary>The SDK's own error code; 0 when the answer carried none.</summary>
    public int errorCode;
    /// <summary>The SDK's error text; empty when the answer carried none.</summary>
    public string errorMsg = "";

    internal static ErrorInfo Read(JsonObject? o) => o == null ? new ErrorInfo() : new ErrorInfo
    {
        errorCode = JsonRead.Int(o, "errorCode"),
        errorMsg = JsonRead.Text(o, "errorMsg"),
    };
}
