namespace Engine.Code;

/// <summary>How supplemented metadata must match the code compiled ahead of time.</summary>
public enum MetadataMode
{
    /// <summary>The metadata is exactly the assembly the code was compiled against.</summary>
    Consistent = 0,
    /// <summary>The metadata may hold more than the assembly the code was compiled against.</summary>
    SuperSet = 1,
}
