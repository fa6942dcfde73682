namespace GameCommon;

/// <summary>State of a load; value for value the asset package system's operation status.</summary>
public enum EResOperationStatus
{
    /// <summary>Not started.</summary>
    None = 0,
    /// <summary>Running.</summary>
    Processing = 1,
    /// <summary>Finished with success.</summary>
    Succeed = 2,
    /// <summary>Finished with a failure; the handle's error says why.</summary>
    Failed = 3,
}
