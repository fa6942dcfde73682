namespace Engine.Phone.Publisher;

/// <summary>The publisher account the desktop SDK logs in with.</summary>
public sealed class PublisherAccount
{
    public string OpenId { get; set; } = "desktop-player-1";
    public string NickName { get; set; } = "Desktop Player";
    public string AreaId { get; set; } = "1";
    public string CountryCode { get; set; } = "CN";
    public string AppId { get; set; } = "desktop-app";
    public string ChannelId { get; set; } = "desktop";
}
