namespace GameCommon;

/// <summary>Result codes of the event-tracking service; the client only tests for success.</summary>
[Contract]
public enum ELogEventResultCode
{
    RESULT_SUCCESS = 200,
    RESULT_INTERFACE_ERROR = 4000,
    RESULT_UNIT_NOT_EXIST = 4001,
    RESULT_UNKNOWN_ERROR = 4002,
    RESULT_SIGN_MISSING = 5001,
    RESULT_DATA_MISSING = 5002,
    RESULT_GAME_ID_MISSING = 5003,
    RESULT_TIMESTAMP_MISSING = 5004,
    RESULT_SIGN_ERROR = 5005,
}
