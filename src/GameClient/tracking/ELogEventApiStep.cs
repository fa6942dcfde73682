namespace GameCommon;

/// <summary>The next server step of event delivery: configuration, then one initialisation, then reports.</summary>
public enum ELogEventApiStep
{
    eConfig = 0,
    eInit = 1,
    eReport = 2,
}
