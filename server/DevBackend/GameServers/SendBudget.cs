namespace DevBackend.GameServers;

/// <summary>
/// Reply bytes waiting in all connections together. Past the limit every connection's reader pauses after its
/// current packet until the writers bring the total down, so many connections that each stay under their own bound
/// cannot together take the process's memory (in the embedded default, the game's).
/// </summary>
internal sealed class SendBudget
{
    private long _total;
    private long _peak;

    public SendBudget(long limit) => Limit = limit;

    public long Limit { get; }

    public long Total => Interlocked.Read(ref _total);

    /// <summary>The highest total seen since start.</summary>
    public long Peak => Interlocked.Read(ref _peak);

    public bool Over => Total > Limit;

    public void Add(long bytes)
    {
        var now = Interlocked.Add(ref _total, bytes);
        long peak;
        while (now > (peak = Interlocked.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, now, peak) != peak)
        {
        }
    }
}
