using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The outcome of <see cref="OrbelSDKImpl.BindAccount"/>.</summary>
public class BindAccountResult
{
    /// <summary>The platform that was bound.</summary>
    public BIND_PLATFORM_TYPE platformType;
    /// <summary>Whether the binding succeeded (the answer's "bindStatus").</summary>
    public bool isSuccess;

    internal static BindAccountResult Read(JsonObject? o) => o == null ? new BindAccountResult() : new BindAccountResult
    {
        platformType = (BIND_PLATFORM_TYPE)JsonRead.Int(o, "platformType"),
        isSuccess = JsonRead.Bool(o, "bindStatus"),
    };
}
