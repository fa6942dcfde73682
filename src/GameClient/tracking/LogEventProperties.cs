/*
 * Holds the values as plain public fields and turns them into an ordered map. ToMap takes each key
 * with nameof, so renaming a field renames its JSON key, and a new field stays out of the map
 * until it gets an entry there as well.
 */
namespace GameCommon;

/// <summary>Device and session properties sent as each event's "properties"; the field names are the JSON keys.</summary>
public class LogEventProperties
{
    /// <summary>
    /// A string left unset is still mapped: its key is present with a null value.
    /// </summary>
    public string? sdk_version;
    public string? screen_width;
    public string? scree_height;
    /// <summary>
    /// Unset integers map as 0, which LogEventUtils uses as a real code: carrier network in
    /// GetNetworkType, iPhone in GetOSType.
    /// </summary>
    public int network_type;
    public int os_type;
    public string? bundle_id;
    public string? device_model;
    public string? manufacturer;
    public string? os_version;
    public string? system_language;
    public int install_time;
    public string? app_version;
    public string? role_name;
    public string? server_name;
    public int role_login_time;
    public string? abi;
    public string? device_abi;
    public string? benchmark_level;
    public string? cpu_type;
    public string? memory_size;
    public string? pf_version;

    /// <summary>
    /// A shallow copy is enough, since the fields are only integers and immutable strings:
    /// reassigning one in the copy leaves the source unchanged.
    /// </summary>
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
