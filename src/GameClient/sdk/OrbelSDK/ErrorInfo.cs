/*
 * Carries a failure from the SDK's JSON to the listener's failure hooks; a null object gives code
 * 0 and an empty message.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The SDK's error code and text.</summary>
public class ErrorInfo
{
    public int errorCode;
    public string errorMsg = "";

    internal static ErrorInfo Read(JsonObject? o) => o == null ? new ErrorInfo() : new ErrorInfo
    {
        errorCode = JsonRead.Int(o, "errorCode"),
        errorMsg = JsonRead.Text(o, "errorMsg"),
    };
}
