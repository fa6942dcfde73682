namespace GameCommon;

/// <summary>The application's information as the publisher's SDK reports it.</summary>
public class AppInfoData
{
    public string AppId = "";
    public string ChannelId = "";
    public string SC = "";
    public string EXTC = "";
    public string BIZ = "";

    /// <summary>The publisher's device id.</summary>
    public string DID = "";

    public string UaPlatType = "";
}
