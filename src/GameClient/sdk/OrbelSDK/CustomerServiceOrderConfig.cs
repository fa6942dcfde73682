using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>A customer-service ticket, sent with <see cref="OrbelSDKImpl.SubmitCustomerServiceOrder"/>.</summary>
public class CustomerServiceOrderConfig
{
    /// <summary>The player's message.</summary>
    public string content = "";
    /// <summary>Addresses of attached images; written only when the list has at least one entry.</summary>
    public List<string>? imageUrls;
    /// <summary>The role the ticket is about; written as a nested object (null when not set).</summary>
    public RoleInfo? roleInfo;

    /// <summary>The ticket as compact JSON: "content", "imageUrls" when there are any, "roleInfo".</summary>
    public string toJson()
    {
        var obj = new JsonObject { ["content"] = content };
        // The key is left out for a null or empty list, so the receiver never sees an empty
        // imageUrls array.
        if (imageUrls is { Count: > 0 })
        {
            var urls = new JsonArray();
            foreach (var url in imageUrls) urls.Add(url);
            obj["imageUrls"] = urls;
        }
        obj["roleInfo"] = RoleInfo.ObjOf(roleInfo);
        return JsonText.Write(obj);
    }
}
