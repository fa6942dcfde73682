namespace Engine.UI;

/// <summary>Where a loader is with its picture.</summary>
public enum LoaderState
{
    /// <summary>No picture asked for.</summary>
    Empty,
    /// <summary>The picture is on its way.</summary>
    Loading,
    /// <summary>The picture is shown.</summary>
    Loaded,
    /// <summary>The picture could not be had.</summary>
    Failed,
}
