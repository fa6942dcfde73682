namespace Engine.Assets;

/// <summary>Where a package's files come from.</summary>
public enum EPlayMode
{
    /// <summary>Straight from the package's content folder, no build; version "Simulate".</summary>
    EditorSimulateMode = 0,

    /// <summary>Only the built-in files shipped beside the application.</summary>
    OfflinePlayMode = 1,

    /// <summary>Built-in files plus a local cache filled from the remote services.</summary>
    HostPlayMode = 2,

    /// <summary>Read from a web server on demand; nothing is cached.</summary>
    WebPlayMode = 3,
}
