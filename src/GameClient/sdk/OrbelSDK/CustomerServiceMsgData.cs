/*
 * Holds the customer-service message state read from an SDK answer; without an answer openId stays
 * null and hasUnreadMsg false.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class CustomerServiceMsgData
{
    public string? openId;
    public bool hasUnreadMsg;

    internal static CustomerServiceMsgData Read(JsonObject? o) => o == null ? new CustomerServiceMsgData() : new CustomerServiceMsgData
    {
        openId = JsonRead.Text(o, "openId"),
        hasUnreadMsg = JsonRead.Bool(o, "hasUnreadMsg"),
    };
}
