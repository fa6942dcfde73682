namespace Engine.Assets.Download;

/// <summary>Where a package's files are fetched from: the main address of a file and the one tried when it fails.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
