namespace GameCommon;

/// <summary>Kinds of API addresses handed out by the server settings.</summary>
public enum HttpApiType
{
    Log = 0,
}
