namespace Engine.Assets.Operations;

/// <summary>Status of an asynchronous operation; finished when <see cref="Succeed"/> or <see cref="Failed"/>.</summary>
public enum EOperationStatus
{
    None = 0,
    Processing = 1,
    Succeed = 2,
    Failed = 3,
}
