/*
 * Gathers a customer-service order's text, pictures and role, and writes them as one JSON object.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class CustomerServiceOrderConfig
{
    public string content = "";
    public List<string>? imageUrls;
    public RoleInfo? roleInfo;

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
