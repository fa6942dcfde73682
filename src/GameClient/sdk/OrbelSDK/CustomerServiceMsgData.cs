using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>Whether customer service has messages the player has not read.</summary>
public class CustomerServiceMsgData
{
    /// <summary>The account the messages are for.</summary>
    public string? openId;
    /// <summary>True when unread messages are waiting.</summary>
    public bool hasUnreadMsg;

    internal static CustomerServiceMsgData Read(JsonObject? o) => o == null ? new CustomerServiceMsgData() : new CustomerServiceMsgData
    {
        openId = JsonRead.Text(o, "openId"),
        hasUnreadMsg = JsonRead.Bool(o, "hasUnreadMsg"),
    };
}
