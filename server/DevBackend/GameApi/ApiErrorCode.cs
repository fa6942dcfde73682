namespace DevBackend.GameApi;

/// <summary>Envelope codes of the game API; 200 is success, the rest come with HTTP 400.</summary>
public enum ApiErrorCode
{
    Ok = 200,
    MalformedRequest = 4001,
    TimestampOutOfWindow = 4002,
    BadSignature = 4003,
    UndecryptableData = 4004,
}
