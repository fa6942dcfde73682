namespace Engine.Assets.Download;

/// <summary>Remote services from two folder addresses: a file's address is the folder address + "/" + file name.</summary>
public sealed class RemoteServices(string mainAddress, string fallbackAddress) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => mainAddress.TrimEnd('/') + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => fallbackAddress.TrimEnd('/') + "/" + fileName;
}
