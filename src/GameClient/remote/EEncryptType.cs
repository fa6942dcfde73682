namespace GameCommon;

/// <summary>How a request body is encrypted and signed, and which key opens the reply.</summary>
public enum EEncryptType
{
    /// <summary>Sent and read as plain text.</summary>
    None = 0,
    /// <summary>
    /// The resource-version request: keys derived from the request's timestamp; the reply opens with the configured
    /// default key.
    /// </summary>
    ResourceVersion = 1,
    /// <summary>Every other game-API call: the key pair the resource-version reply handed out.</summary>
    NormalApi = 2,
    /// <summary>Event tracking's requests, with their own body and signature.</summary>
    LogEventApi = 3,
}
