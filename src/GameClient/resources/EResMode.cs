namespace GameCommon;

/// <summary>The resource mode; the values are the asset package system's play modes and are passed to it unchanged.</summary>
public enum EResMode
{
    /// <summary>Assets read from the content folders (development).</summary>
    EditorSimulateMode = 0,
    /// <summary>The built-in package files only; nothing is downloaded.</summary>
    OfflinePlayMode = 1,
    /// <summary>Built-in files plus a cache filled from the resource servers (the player's build).</summary>
    HostPlayMode = 2,
    /// <summary>Every file read from the resource servers when needed (browser builds).</summary>
    WebPlayMode = 3,
}
