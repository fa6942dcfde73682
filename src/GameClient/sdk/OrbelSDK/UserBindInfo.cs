using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>Which platforms the account is bound to, and which it may bind.</summary>
public class UserBindInfo
{
    /// <summary>Whether a Facebook account is bound.</summary>
    public bool boundFacebook;
    /// <summary>Whether a Google account is bound.</summary>
    public bool boundGoogle;
    /// <summary>Whether a Twitter account is bound.</summary>
    public bool boundTwitter;
    /// <summary>Whether a LINE account is bound.</summary>
    public bool boundLINE;
    /// <summary>Whether a Naver account is bound.</summary>
    public bool boundNaver;
    /// <summary>Whether an Apple account is bound.</summary>
    public bool boundApple;
    /// <summary>Whether a ONE store account is bound.</summary>
    public bool boundOneStore;
    /// <summary>Whether a publisher platform account is bound.</summary>
    public bool boundPlatAccount;
    /// <summary>Whether a Huawei account is bound.</summary>
    public bool boundHuaWei;
    /// <summary>Whether an Honor account is bound.</summary>
    public bool boundHonor;
    /// <summary>
    /// The platforms the account may bind, as <see cref="BIND_PLATFORM_TYPE"/> numbers, in the SDK's order.
    /// </summary>
    public List<int> enabledTypeList = new();

    internal static UserBindInfo Read(JsonObject? o)
    {
        var info = new UserBindInfo();
        if (o == null) return info;
        info.boundFacebook = JsonRead.Bool(o, "boundFacebook");
        info.boundGoogle = JsonRead.Bool(o, "boundGoogle");
        info.boundTwitter = JsonRead.Bool(o, "boundTwitter");
        info.boundLINE = JsonRead.Bool(o, "boundLINE");
        info.boundNaver = JsonRead.Bool(o, "boundNaver");
        info.boundApple = JsonRead.Bool(o, "boundApple");
        info.boundOneStore = JsonRead.Bool(o, "boundOneStore");
        info.boundPlatAccount = JsonRead.Bool(o, "boundPlatAccount");
        info.boundHuaWei = JsonRead.Bool(o, "boundHuaWei");
        info.boundHonor = JsonRead.Bool(o, "boundHonor");
        // A missing key or a value that is not an array leaves the list empty; array order and
        // duplicates are kept.
        if (JsonRead.Node(o, "enabledTypeList") is JsonArray types)
            foreach (var t in types) info.enabledTypeList.Add(JsonRead.IntOf(t));
        return info;
    }
}
