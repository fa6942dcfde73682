namespace AOT.GameLib.Network;

/// <summary>Running totals of one connection's packets and bytes each way, counted on the main thread.</summary>
internal sealed class NetTraffic
{
    public long PacketsIn { get; private set; }

    public long BytesIn { get; private set; }

    public long PacketsOut { get; private set; }

    public long BytesOut { get; private set; }

    public void CountReceived(long bytes)
    {
        PacketsIn++;
        BytesIn += bytes;
    }

    public void CountSent(long bytes)
    {
        PacketsOut++;
        BytesOut += bytes;
    }
}
