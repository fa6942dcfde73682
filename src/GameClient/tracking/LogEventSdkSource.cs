namespace GameCommon;

/// <summary>Where the event payload's device id and channel id come from: the game SDK facade.</summary>
internal static class LogEventSdkSource
{
    public static string DeviceId() => SDKManager.GetDeviceId();

    public static string ChannelId() => SDKManager.Mc();
}
