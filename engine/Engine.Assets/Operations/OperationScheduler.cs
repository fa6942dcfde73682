using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Assets.Operations;

/// <summary>Runs asynchronous operations from the frame loop: started at once, updated once per frame until finished.</summary>
public static class OperationScheduler
{
    static OperationScheduler() => ProcessState.Register(Forget);

    private const string SystemName = "operations";
    private static readonly List<AsyncOperationBase> Running = new();
    private static readonly List<AsyncOperationBase> Snapshot = new();
    private static bool _installed;

    /// <summary>Frame-system order: after routines, before asset systems that read the results.</summary>
    public const int Order = 100;

    /// <summary>Number of operations running now.</summary>
    public static int Count => Running.Count;

    /// <summary>
    /// Starts <paramref name="operation"/> now and updates it every frame until it finishes; an exception it throws is
    /// logged and aborts it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The operation was already started.</exception>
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
        if (_installed) return;
        _installed = true;
        World.AddFrameSystem(SystemName, Order, Update);
    }

    // A new world (a new host) starts with no operations; those of the old one are gone.
    private static void Forget()
    {
        Running.Clear();
        _installed = false;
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
