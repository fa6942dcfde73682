namespace GameCommon;

/// <summary>Kinds of API addresses handed out by the server settings.</summary>
public enum HttpApiType
{
    /// <summary>The client error-log service.</summary>
    Log = 0,
}
