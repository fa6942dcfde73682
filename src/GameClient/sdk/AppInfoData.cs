namespace GameCommon;

/// <summary>The application's information as the publisher's SDK reports it.</summary>
public class AppInfoData
{
    /// <summary>The application id.</summary>
    public string AppId = "";
    /// <summary>The distribution channel's id.</summary>
    public string ChannelId = "";
    /// <summary>The publisher's "sc" value for this installation.</summary>
    public string SC = "";
    /// <summary>The publisher's "extc" value for this installation.</summary>
    public string EXTC = "";
    /// <summary>The publisher's "biz" value for this installation.</summary>
    public string BIZ = "";

    /// <summary>The publisher's device id.</summary>
    public string DID = "";

    /// <summary>The platform kind the publisher reports for this device.</summary>
    public string UaPlatType = "";
}
