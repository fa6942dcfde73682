using GameCommon;

namespace com.tech.sdk;

/// <summary>A role report in text form, kept for game code.</summary>
[Contract]
public class SDKGameInfo
{
    public string? eventType;
    public string? roleInfo;
    public string? extra;
}
