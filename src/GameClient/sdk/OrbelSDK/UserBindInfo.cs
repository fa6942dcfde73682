/*
 * Turns the JSON answer about account bindings into flags and a list of platform numbers. Read
 * copies the flags through JsonRead, then gathers enabledTypeList; nothing here writes the record
 * back to JSON.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>Which platforms the account is bound to, and which it may bind.</summary>
public class UserBindInfo
{
    public bool boundFacebook;
    public bool boundGoogle;
    public bool boundTwitter;
    public bool boundLINE;
    public bool boundNaver;
    public bool boundApple;
    public bool boundOneStore;
    public bool boundPlatAccount;
    public bool boundHuaWei;
    public bool boundHonor;
    /// <summary>
    /// Created with the object, so it is not null even when Read is given a null object.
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
