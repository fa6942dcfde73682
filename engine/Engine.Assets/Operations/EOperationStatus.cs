namespace Engine.Assets.Operations;

/// <summary>Status of an asynchronous operation; finished when <see cref="Succeed"/> or <see cref="Failed"/>.</summary>
public enum EOperationStatus
{
    /// <summary>Not started.</summary>
    None = 0,
    /// <summary>Running.</summary>
    Processing = 1,
    /// <summary>Finished with success.</summary>
    Succeed = 2,
    /// <summary>Finished with a failure; the operation's error says why.</summary>
    Failed = 3,
}
