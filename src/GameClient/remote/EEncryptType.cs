namespace GameCommon;

/// <summary>How a request body is encrypted and signed, and which key opens the reply.</summary>
public enum EEncryptType
{
    None = 0,
    ResourceVersion = 1,
    NormalApi = 2,
    LogEventApi = 3,
}
