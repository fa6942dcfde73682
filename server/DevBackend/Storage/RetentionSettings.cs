using DevBackend.Hosting;

namespace DevBackend.Storage;

/// <summary>How long and how much the stores keep ("storage" section): rows older than the days, and the oldest rows
/// beyond the counts, are deleted as new ones arrive.</summary>
public sealed record RetentionSettings(int Days, long MaxEvents, long MaxReports)
{
    public static RetentionSettings From(BackendContext context)
    {
        var s = context.Read("storage");
        return new RetentionSettings(s.Int("retentionDays", 30, 0, 36500), s.Int("maxEvents", 200_000, 1, int.MaxValue),
            s.Int("maxReports", 10_000, 1, int.MaxValue));
    }

    /// <summary>The received time before which rows go, as the stores write it; null keeps rows of any age.</summary>
    public string? Cutoff(DateTimeOffset now) =>
        Days == 0 ? null : now.AddDays(-Days).ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
