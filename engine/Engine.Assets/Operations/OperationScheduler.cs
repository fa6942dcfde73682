using Engine.Logging;
using Engine.Scene;

namespace Engine.Assets.Operations;

/// <summary>Runs asynchronous operations from the frame loop: started at once, updated once per frame until finished.</summary>
public static class OperationScheduler
{
    private const string SystemName = "operations";
    private static readonly List<AsyncOperationBase> Running = new();
    private static readonly List<AsyncOperationBase> Snapshot = new();

    /// <summary>Frame-system order: after routines, before asset systems that read the results.</summary>
    public const int Order = 100;

    public static int Count => Running.Count;

    public static void StartOperation(AsyncOperationBase operation)
    {
        if (operation.Scheduled) throw new InvalidOperationException($"{operation.GetType().Name} was already started");
        EnsureInstalled();
        operation.Scheduled = true;
        try
        {
            operation.InternalStart();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            operation.Abort();
        }
        if (!operation.IsDone) Running.Add(operation);
    }

    private static void EnsureInstalled()
    {
        if (World.HasFrameSystem(SystemName)) return;
        Running.Clear(); // a new world started: operations of the old one are gone
        World.AddFrameSystem(SystemName, Order, Update);
    }

    private static void Update()
    {
        Snapshot.Clear();
        Snapshot.AddRange(Running);
        foreach (var op in Snapshot)
        {
            try
            {
                op.InternalUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                op.Abort();
            }
        }
        Running.RemoveAll(static op => op.IsDone);
    }
}
