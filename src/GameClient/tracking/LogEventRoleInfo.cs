namespace GameCommon;

/// <summary>The current role, as game code reports it.</summary>
public record LogEventRoleInfo
{
    public string? role_name;
    public string? role_id;
    public int role_create_time;
    public int role_login_time;
    public int server_id;
    public string? server_name;
    public int server_opentime;
}
