/*
 * Carries one error text and the client's details to the error-log address as an API call.
 * ErrorLog.SendLog builds it and starts it through HttpApiReqManager; HttpRequestProcessor then
 * asks it for parameters and address before encrypting and posting. The report's own values are
 * fixed at construction, while the address is looked up at each GetUrl call.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>One client error report for the error-log service.</summary>
public class ErrorLogRequest : BaseApiRequest
{
    private readonly string _mainVer;
    private readonly string _subVer;
    private readonly string _log;
    private readonly string _channel;
    private readonly string _platform;
    private readonly int _serverId;
    private readonly int _uid;
    private readonly string _ip;

    /// <summary>
    /// A report of <paramref name="log"/> with the client's versions, address, channel, platform, server and user; null
    /// texts are sent as "".
    /// </summary>
    public ErrorLogRequest(string? mainVer, string? subVer, string? log, string? ip, string? channel, string? platform, int serverId, int uid)
    {
        _mainVer = mainVer ?? "";
        // SendLog passes the settings' ResVersion here, which is null until package versions have
        // been read.
        _subVer = subVer ?? "";
        _log = log ?? "";
        _ip = ip ?? "";
        _channel = channel ?? "";
        _platform = platform ?? "";
        _serverId = serverId;
        _uid = uid;
    }

    /// <inheritdoc/>
    public override string GetUrl() => GameSetting.ClientErrorLogUrl ?? "";

    /// <inheritdoc/>
    public override OrderedDictionary<string, object?> GetParameters()
    {
        // HttpRequestProcessor reads a "timestamp" entry from the result; it is not among the
        // entries added below, so the base set has to supply it.
        var parameters = GetBaseParameters();
        parameters["main_ver"] = _mainVer;
        parameters["sub_ver"] = _subVer;
        parameters["log"] = _log;
        parameters["channel"] = _channel;
        parameters["platform"] = _platform;
        // Both ids travel as text, so server 0 is sent as the string "0" whatever the device's
        // culture.
        parameters["server_id"] = _serverId.ToString(CultureInfo.InvariantCulture);
        parameters["uid"] = _uid.ToString(CultureInfo.InvariantCulture);
        parameters["IP"] = _ip;
        return parameters;
    }

    /// <inheritdoc/>
    protected override T? OnParseResponse<T>(JsonNode? responseData) where T : class =>
        CheckCodeSuccess() && typeof(T) == typeof(ErrorLogResponse) ? (T)(object)new ErrorLogResponse() : null;
}
