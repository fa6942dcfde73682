namespace GameCommon;

/// <summary>Device and session properties sent as each event's "properties"; the field names are the JSON keys.</summary>
public class LogEventProperties
{
    /// <summary>The tracking client's version.</summary>
    public string? sdk_version;
    /// <summary>Screen width, in pixels.</summary>
    public string? screen_width;
    /// <summary>Screen height, in pixels (the key's spelling is the service's).</summary>
    public string? scree_height;
    /// <summary>The network code of <see cref="LogEventUtils"/>.</summary>
    public int network_type;
    /// <summary>The operating system code of <see cref="LogEventUtils"/>.</summary>
    public int os_type;
    /// <summary>The application's identifier.</summary>
    public string? bundle_id;
    /// <summary>The device model.</summary>
    public string? device_model;
    /// <summary>The device's maker.</summary>
    public string? manufacturer;
    /// <summary>The operating system's version.</summary>
    public string? os_version;
    /// <summary>The system language.</summary>
    public string? system_language;
    /// <summary>When the game was first started on the device, Unix seconds.</summary>
    public int install_time;
    /// <summary>The application's version.</summary>
    public string? app_version;
    /// <summary>The role's name, from <see cref="LogEventManager.UpdateRoleInfo"/>.</summary>
    public string? role_name;
    /// <summary>The server's name, from <see cref="LogEventManager.UpdateRoleInfo"/>.</summary>
    public string? server_name;
    /// <summary>The role's login time, from <see cref="LogEventManager.UpdateRoleInfo"/>.</summary>
    public int role_login_time;
    /// <summary>The application's processor architecture; not filled by the client.</summary>
    public string? abi;
    /// <summary>The device's processor architecture; not filled by the client.</summary>
    public string? device_abi;
    /// <summary>The device's benchmark level; not filled by the client.</summary>
    public string? benchmark_level;
    /// <summary>The processor type; not filled by the client.</summary>
    public string? cpu_type;
    /// <summary>The memory size; not filled by the client.</summary>
    public string? memory_size;
    /// <summary>The platform version; not filled by the client.</summary>
    public string? pf_version;

    /// <summary>A copy of the properties.</summary>
    public LogEventProperties Clone() => (LogEventProperties)MemberwiseClone();

    /// <summary>Field name → value, in field order.</summary>
    public OrderedDictionary<string, object?> ToMap() => new()
    {
        [nameof(sdk_version)] = sdk_version,
        [nameof(screen_width)] = screen_width,
        [nameof(scree_height)] = scree_height,
        [nameof(network_type)] = network_type,
        [nameof(os_type)] = os_type,
        [nameof(bundle_id)] = bundle_id,
        [nameof(device_model)] = device_model,
        [nameof(manufacturer)] = manufacturer,
        [nameof(os_version)] = os_version,
        [nameof(system_language)] = system_language,
        [nameof(install_time)] = install_time,
        [nameof(app_version)] = app_version,
        [nameof(role_name)] = role_name,
        [nameof(server_name)] = server_name,
        [nameof(role_login_time)] = role_login_time,
        [nameof(abi)] = abi,
        [nameof(device_abi)] = device_abi,
        [nameof(benchmark_level)] = benchmark_level,
        [nameof(cpu_type)] = cpu_type,
        [nameof(memory_size)] = memory_size,
        [nameof(pf_version)] = pf_version,
    };
}
