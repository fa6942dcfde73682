/*
 * Reads the outcome of an account binding; isSuccess comes from the key "bindStatus", and a null
 * object gives default values.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class BindAccountResult
{
    public BIND_PLATFORM_TYPE platformType;
    public bool isSuccess;

    internal static BindAccountResult Read(JsonObject? o) => o == null ? new BindAccountResult() : new BindAccountResult
    {
        platformType = (BIND_PLATFORM_TYPE)JsonRead.Int(o, "platformType"),
        isSuccess = JsonRead.Bool(o, "bindStatus"),
    };
}
