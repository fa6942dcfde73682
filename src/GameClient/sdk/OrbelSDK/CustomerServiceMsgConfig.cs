/*
 * Carries the message heartbeat's interval, 60 seconds unless changed, and writes it unchecked as
 * JSON.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class CustomerServiceMsgConfig
{
    public int intervalSeconds = 60;

    public string toJson() => JsonText.Write(new JsonObject { ["intervalSeconds"] = intervalSeconds });
}
