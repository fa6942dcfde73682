namespace GameCommon;

/// <summary>
/// One queued event, as game code reads it from the queue (<see cref="LogEventManager.GetAllLogEvents"/>). Only the
/// id, time, type, name, game, visitor, account and properties are sent; the device and channel ids, the role's
/// fields, the region and the area stay in the record.
/// </summary>
public record LogEventInfo
{
    public string? event_id;
    public int event_time;
    public ELogEventType event_type;
    public CLogEventDefine event_name;
    /// <summary>The name sent for an event of the game's own naming; null sends <see cref="event_name"/>'s member name.</summary>
    public string? name_text;
    public string? game_id;
    public string? visitor_id;
    public string? account_id;
    public string? did;
    public string? role_id;
    public int create_time;
    public string? cp_channel;
    public int region_id;
    public int server_id;
    public int server_opentime;
    public int area_id;
    public OrderedDictionary<string, object?> properties = new();
}
