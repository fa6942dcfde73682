namespace Engine.Diagnostics;

/// <summary>
/// One row of a <see cref="FigureSheet"/>: a label, up to four values and, for running totals, their change per second
/// since the sheet's previous sample.
/// </summary>
public struct FigureRow
{
    /// <summary>How the overlay shows the row.</summary>
    public FigureKind Kind;
    /// <summary>The row's label (a section's title for <see cref="FigureKind.Section"/>).</summary>
    public string Label;

    /// <summary>Suffix of a <see cref="FigureKind.Number"/> ("ms", "/s").</summary>
    public string Unit;

    /// <summary>First value (a count, bytes, a number, a transfer's done bytes, a connection's packets in).</summary>
    public double Value0;
    /// <summary>Second value (a transfer's total bytes, a connection's bytes in).</summary>
    public double Value1;
    /// <summary>Third value (a connection's packets out).</summary>
    public double Value2;
    /// <summary>Fourth value (a connection's bytes out).</summary>
    public double Value3;
    /// <summary>Change per second of <see cref="Value0"/> since the previous sample.</summary>
    public double Rate0;
    /// <summary>Change per second of <see cref="Value1"/> since the previous sample.</summary>
    public double Rate1;
    /// <summary>Change per second of <see cref="Value2"/> since the previous sample.</summary>
    public double Rate2;
    /// <summary>Change per second of <see cref="Value3"/> since the previous sample.</summary>
    public double Rate3;

    /// <summary>False on the first sample of a row: its rates are not known yet.</summary>
    public bool HasRates;

    /// <summary>Value <paramref name="i"/> (0 to 3; larger reads the last).</summary>
    public readonly double Value(int i) => i switch { 0 => Value0, 1 => Value1, 2 => Value2, _ => Value3 };

    /// <summary>Rate <paramref name="i"/> (0 to 3; larger reads the last).</summary>
    public readonly double Rate(int i) => i switch { 0 => Rate0, 1 => Rate1, 2 => Rate2, _ => Rate3 };
}
