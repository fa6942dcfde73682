namespace Engine.Code;

/// <summary>Result codes of <see cref="CodeLoader.SupplementMetadata"/>; their names appear in log lines.</summary>
public enum MetadataLoadResult
{
    /// <summary>The bytes are a managed assembly image and were taken.</summary>
    OK = 0,
    /// <summary>The bytes are empty or no managed assembly image.</summary>
    BadImageFormat = 1,
    /// <summary>Metadata of an assembly of that name was supplemented before.</summary>
    AlreadyLoaded = 2,
    /// <summary>The mode is not one of <see cref="MetadataMode"/>.</summary>
    InvalidMode = 3,
}
