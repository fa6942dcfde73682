namespace Engine.Diagnostics;

/// <summary>
/// One row of a <see cref="FigureSheet"/>: a label, up to four values and, for running totals, their change per second
/// since the sheet's previous sample.
/// </summary>
public struct FigureRow
{
    public FigureKind Kind;
    public string Label;

    /// <summary>Suffix of a <see cref="FigureKind.Number"/> ("ms", "/s").</summary>
    public string Unit;

    public double Value0;
    public double Value1;
    public double Value2;
    public double Value3;
    public double Rate0;
    public double Rate1;
    public double Rate2;
    public double Rate3;

    /// <summary>False on the first sample of a row: its rates are not known yet.</summary>
    public bool HasRates;

    public readonly double Value(int i) => i switch { 0 => Value0, 1 => Value1, 2 => Value2, _ => Value3 };

    public readonly double Rate(int i) => i switch { 0 => Rate0, 1 => Rate1, 2 => Rate2, _ => Rate3 };
}
