namespace Engine.Assets.Download;

/// <summary>Remote services from two folder addresses: a file's address is the folder address + "/" + file name.</summary>
public sealed class RemoteServices(string mainAddress, string fallbackAddress) : IRemoteServices
{
    /// <inheritdoc/>
    public string GetRemoteMainURL(string fileName) => mainAddress.TrimEnd('/') + "/" + fileName;

    /// <inheritdoc/>
    public string GetRemoteFallbackURL(string fileName) => fallbackAddress.TrimEnd('/') + "/" + fileName;
}
