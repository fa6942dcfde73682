namespace GameCommon;

/// <summary>The next server step of event delivery: configuration, then one initialisation, then reports.</summary>
public enum ELogEventApiStep
{
    /// <summary>The configuration request (payload version, keys) comes next.</summary>
    eConfig = 0,
    /// <summary>The initialisation request comes next.</summary>
    eInit = 1,
    /// <summary>Report requests, from now on.</summary>
    eReport = 2,
}
