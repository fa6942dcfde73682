namespace Engine.Assets.Download;

/// <summary>Where a package's files are fetched from: the main address of a file and the one tried when it fails.</summary>
public interface IRemoteServices
{
    /// <summary>The address a file of the package is fetched from first.</summary>
    string GetRemoteMainURL(string fileName);

    /// <summary>The address tried when the main one fails.</summary>
    string GetRemoteFallbackURL(string fileName);
}
