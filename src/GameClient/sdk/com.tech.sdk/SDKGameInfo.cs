using GameCommon;

namespace com.tech.sdk;

/// <summary>A role report in text form, kept for game code.</summary>
[Contract]
public class SDKGameInfo
{
    /// <summary>The event's name or number, as text.</summary>
    public string? eventType;
    /// <summary>The role as a JSON text.</summary>
    public string? roleInfo;
    /// <summary>Free text sent with the event.</summary>
    public string? extra;
}
