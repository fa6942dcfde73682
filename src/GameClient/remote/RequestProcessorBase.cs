using Engine.Assets.Operations;

namespace GameCommon;

/// <summary>What the API and the event-tracking processors share: the attempt timeout and how an attempt is run.</summary>
public abstract class RequestProcessorBase
{
    public const int DEFAULT_TIMEOUT = 10;

    /// <summary>Schedules the attempt; a routine yields the result to wait for it.</summary>
    protected static T Start<T>(T operation) where T : WebRequestOperation
    {
        OperationScheduler.StartOperation(operation);
        return operation;
    }
}
