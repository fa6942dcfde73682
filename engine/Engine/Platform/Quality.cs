namespace Engine.Platform;

/// <summary>Graphics quality settings.</summary>
public static class Quality
{
    static Quality() => Hosting.ProcessState.Register(static () =>
    {
        Level = 2;
        VSyncCount = 1;
    });

    /// <summary>The graphics quality level (2 unless set).</summary>
    public static int Level { get; set; } = 2;

    /// <summary>0 off, 1 every vertical blank.</summary>
    public static int VSyncCount { get; set; } = 1;
}
