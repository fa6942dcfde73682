namespace GameCommon;

/// <summary>
/// One queued event, as game code reads it from the queue (<see cref="LogEventManager.GetAllLogEvents"/>). Only the
/// id, time, type, name, game, visitor, account and properties are sent; the device and channel ids, the role's
/// fields, the region and the area stay in the record.
/// </summary>
public record LogEventInfo
{
    /// <summary>MD5 of the game id, time, visitor, account and a random number; sent.</summary>
    public string? event_id;
    /// <summary>When the event happened, Unix seconds (UTC); sent.</summary>
    public int event_time;
    /// <summary>The event's type; sent.</summary>
    public ELogEventType event_type;
    /// <summary>The event's code; sent as its member name.</summary>
    public CLogEventDefine event_name;
    /// <summary>The name sent for an event of the game's own naming; null sends <see cref="event_name"/>'s member name.</summary>
    public string? name_text;
    /// <summary>The game id ("16"); sent.</summary>
    public string? game_id;
    /// <summary>The installation's visitor id; sent.</summary>
    public string? visitor_id;
    /// <summary>The account set by <see cref="LogEventManager.UpdateAccountInfo"/>; sent.</summary>
    public string? account_id;
    /// <summary>The SDK's device id (its MD5 when the configuration asks); not sent.</summary>
    public string? did;
    /// <summary>The role's id; not sent.</summary>
    public string? role_id;
    /// <summary>The role's creation time; not sent.</summary>
    public int create_time;
    /// <summary>The channel; not sent.</summary>
    public string? cp_channel;
    /// <summary>The region id; not sent.</summary>
    public int region_id;
    /// <summary>The role's server id; not sent.</summary>
    public int server_id;
    /// <summary>The server's opening time; not sent.</summary>
    public int server_opentime;
    /// <summary>The area id; not sent.</summary>
    public int area_id;
    /// <summary>The event's properties, in order; sent.</summary>
    public OrderedDictionary<string, object?> properties = new();
}
