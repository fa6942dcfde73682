namespace Engine.UI;

/// <summary>Where a loader is with its picture.</summary>
public enum LoaderState
{
    Empty,
    Loading,
    Loaded,
    Failed,
}
