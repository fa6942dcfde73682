namespace Engine.Diagnostics;

/// <summary>
/// The figures of one sample, written by the sources of <see cref="Figures"/>. The sheet keeps the previous sample, so
/// a running total (bytes downloaded, packets sent) gets its change per second when the same source writes a row of the
/// same kind and label at the same place again. Rows live in reused arrays: a sample allocates nothing once the sheet
/// has grown to its size.
/// </summary>
public sealed class FigureSheet
{
    private FigureRow[] _rows = new FigureRow[32];
    private FigureRow[] _previous = new FigureRow[32];
    private int _previousCount;
    private double _previousTime = double.NaN;

    /// <summary>Rows written in this sample.</summary>
    public int RowCount { get; private set; }

    /// <summary>Seconds between this sample and the previous one (0 on the first).</summary>
    public double Elapsed { get; private set; }

    /// <summary>The rows of this sample, in the order written.</summary>
    public ReadOnlySpan<FigureRow> Rows => _rows.AsSpan(0, RowCount);

    /// <summary>Starts a new sample at <paramref name="nowSeconds"/>; the current rows become the previous ones.</summary>
    public void Begin(double nowSeconds)
    {
        (_previous, _rows) = (_rows, _previous);
        _previousCount = RowCount;
        RowCount = 0;
        Elapsed = double.IsNaN(_previousTime) ? 0 : Math.Max(0, nowSeconds - _previousTime);
        _previousTime = nowSeconds;
    }

    /// <summary>Forgets every sample: the next one has no rates.</summary>
    public void Reset()
    {
        RowCount = 0;
        _previousCount = 0;
        _previousTime = double.NaN;
    }

    /// <summary>Drops the rows from <paramref name="count"/> on (what a failed source wrote).</summary>
    internal void Truncate(int count) => RowCount = Math.Clamp(count, 0, RowCount);

    /// <summary>Starts a titled section.</summary>
    public void Section(string title) => Add(FigureKind.Section, title, "", 0, 0, 0, 0);

    /// <summary>A count shown as a number.</summary>
    public void Count(string label, long value) => Add(FigureKind.Count, label, "", value, 0, 0, 0);

    /// <summary>A size shown in bytes, KiB or MiB.</summary>
    public void Bytes(string label, long bytes) => Add(FigureKind.Bytes, label, "", bytes, 0, 0, 0);

    /// <summary>A number with its unit ("ms", "/s").</summary>
    public void Number(string label, double value, string unit) => Add(FigureKind.Number, label, unit, value, 0, 0, 0);

    /// <summary>A transfer: <paramref name="doneBytes"/> of <paramref name="totalBytes"/>; its speed comes from the samples.</summary>
    public void Progress(string label, long doneBytes, long totalBytes) => Add(FigureKind.Progress, label, "", doneBytes, totalBytes, 0, 0);

    /// <summary>A connection's running totals since it began; shown as packets and bytes per second each way.</summary>
    public void Traffic(string label, long packetsIn, long bytesIn, long packetsOut, long bytesOut) =>
        Add(FigureKind.Traffic, label, "", packetsIn, bytesIn, packetsOut, bytesOut);

    private void Add(FigureKind kind, string label, string unit, double v0, double v1, double v2, double v3)
    {
        if (RowCount == _rows.Length)
        {
            Array.Resize(ref _rows, _rows.Length * 2);
            Array.Resize(ref _previous, _rows.Length);
        }
        ref var row = ref _rows[RowCount];
        row = new FigureRow { Kind = kind, Label = label, Unit = unit, Value0 = v0, Value1 = v1, Value2 = v2, Value3 = v3 };
        if (RowCount < _previousCount && Elapsed > 0)
        {
            ref readonly var before = ref _previous[RowCount];
            if (before.Kind == kind && string.Equals(before.Label, label, StringComparison.Ordinal))
            {
                row.HasRates = true;
                row.Rate0 = PerSecond(v0, before.Value0);
                row.Rate1 = PerSecond(v1, before.Value1);
                row.Rate2 = PerSecond(v2, before.Value2);
                row.Rate3 = PerSecond(v3, before.Value3);
            }
        }
        RowCount++;
    }

    // A total that went down started again (a new connection, a new download): no rate until the next sample.
    private double PerSecond(double now, double before) => now >= before ? (now - before) / Elapsed : 0;
}
