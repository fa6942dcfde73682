namespace GameCore.Services;

/// <summary>How a payment ended.</summary>
public enum PayOutcome
{
    /// <summary>Paid.</summary>
    Completed,
    /// <summary>The player cancelled it.</summary>
    Canceled,
    /// <summary>It failed; the text beside it says why.</summary>
    Failed,
}
