namespace GameCommon;

/// <summary>The current role, as game code reports it.</summary>
public record LogEventRoleInfo
{
    /// <summary>The role's name.</summary>
    public string? role_name;
    /// <summary>The role's id.</summary>
    public string? role_id;
    /// <summary>When the role was created, Unix seconds.</summary>
    public int role_create_time;
    /// <summary>When the role logged in, Unix seconds.</summary>
    public int role_login_time;
    /// <summary>The role's server id.</summary>
    public int server_id;
    /// <summary>The role's server name.</summary>
    public string? server_name;
    /// <summary>When the server opened, Unix seconds.</summary>
    public int server_opentime;
}
