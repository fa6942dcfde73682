namespace DevBackend.Tracking;

/// <summary>Result codes of the event-tracking service, carried in the reply envelope's "code".</summary>
public enum TrackingResultCode
{
    Success = 200,
    InterfaceError = 4000,
    UnitNotExist = 4001,
    UnknownError = 4002,
    SignMissing = 5001,
    DataMissing = 5002,
    GameIdMissing = 5003,
    TimestampMissing = 5004,
    SignError = 5005,
}
