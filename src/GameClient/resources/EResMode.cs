namespace GameCommon;

/// <summary>The resource mode; the values are the asset package system's play modes and are passed to it unchanged.</summary>
public enum EResMode
{
    EditorSimulateMode = 0,
    OfflinePlayMode = 1,
    HostPlayMode = 2,
    WebPlayMode = 3,
}
