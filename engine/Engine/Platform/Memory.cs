namespace Engine.Platform;

/// <summary>Memory readings and the unload-unused-assets call.</summary>
public static class Memory
{
    /// <summary>Bytes the managed heap holds now, without forcing a collection.</summary>
    public static long TotalAllocatedBytes => GC.GetTotalMemory(false);

    /// <summary>Bytes the managed heap has reserved, as of the last collection.</summary>
    public static long TotalReservedBytes => GC.GetGCMemoryInfo().HeapSizeBytes;

    /// <summary>Collects the managed heap now; costs a frame's time on a large heap.</summary>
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
