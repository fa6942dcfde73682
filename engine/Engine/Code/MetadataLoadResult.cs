namespace Engine.Code;

/// <summary>Result codes of <see cref="CodeLoader.SupplementMetadata"/>; their names appear in log lines.</summary>
public enum MetadataLoadResult
{
    OK = 0,
    BadImageFormat = 1,
    AlreadyLoaded = 2,
    InvalidMode = 3,
}
