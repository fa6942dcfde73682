namespace Engine.Diagnostics;

/// <summary>How a row of a <see cref="FigureSheet"/> reads and is shown.</summary>
public enum FigureKind
{
    /// <summary>A heading; the rows after it belong to it.</summary>
    Section,

    /// <summary>A whole number (value 0).</summary>
    Count,

    /// <summary>An amount of memory or data in bytes (value 0).</summary>
    Bytes,

    /// <summary>A measured number with a unit (the row's <see cref="FigureRow.Unit"/>), shown with one decimal.</summary>
    Number,

    /// <summary>Bytes done (value 0) of a total (value 1); the rate of value 0 is the speed.</summary>
    Progress,

    /// <summary>Running totals: packets in, bytes in, packets out, bytes out (values 0 to 3); shown as rates.</summary>
    Traffic,
}
