namespace GameCommon;

/// <summary>Result codes of the event-tracking service; the client only tests for success.</summary>
[Contract]
public enum ELogEventResultCode
{
    /// <summary>Success.</summary>
    RESULT_SUCCESS = 200,
    /// <summary>The interface failed.</summary>
    RESULT_INTERFACE_ERROR = 4000,
    /// <summary>The unit does not exist.</summary>
    RESULT_UNIT_NOT_EXIST = 4001,
    /// <summary>An unknown error.</summary>
    RESULT_UNKNOWN_ERROR = 4002,
    /// <summary>The signature is missing.</summary>
    RESULT_SIGN_MISSING = 5001,
    /// <summary>The data is missing.</summary>
    RESULT_DATA_MISSING = 5002,
    /// <summary>The game id is missing.</summary>
    RESULT_GAME_ID_MISSING = 5003,
    /// <summary>The timestamp is missing.</summary>
    RESULT_TIMESTAMP_MISSING = 5004,
    /// <summary>The signature is wrong.</summary>
    RESULT_SIGN_ERROR = 5005,
}
