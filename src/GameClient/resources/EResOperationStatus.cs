namespace GameCommon;

/// <summary>State of a load; value for value the asset package system's operation status.</summary>
public enum EResOperationStatus
{
    None = 0,
    Processing = 1,
    Succeed = 2,
    Failed = 3,
}
