namespace Engine.Platform;

/// <summary>Memory readings and the unload-unused-assets call.</summary>
public static class Memory
{
    public static long TotalAllocatedBytes => GC.GetTotalMemory(false);

    public static long TotalReservedBytes => GC.GetGCMemoryInfo().HeapSizeBytes;

    public static void Collect() => GC.Collect();

    /// <summary>Assets nothing references are collected with the managed heap.</summary>
    public static Routines.IWaitable UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return Done.Instance;
    }

    private sealed class Done : Routines.IWaitable
    {
        public static readonly Done Instance = new();
        public bool IsDone => true;
    }
}
