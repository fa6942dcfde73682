using System.Globalization;

namespace DevBackend.Console;

/// <summary>The live view's filter: parts of the event name and of the device (visitor id), in any letter case, and a
/// received-time range; empty parts match all. The chart follows the name part.</summary>
public sealed record EventFilter(string? Name, string? Device, string? FromUtc, string? ToUtc)
{
    public static readonly EventFilter None = new(null, null, null, null);

    /// <summary>From the query "name", "device", "from", "to" (times in any ISO 8601 form, taken as UTC when they carry no offset).</summary>
    public static EventFilter From(IQueryCollection query) => new(
        Text(query["name"].ToString()),
        Text(query["device"].ToString()),
        Time(query["from"].ToString()),
        Time(query["to"].ToString()));

    private static string? Text(string value) => value.Trim().Length == 0 ? null : value.Trim();

    // The store keeps times as DateTimeOffset "O" texts in UTC; a time in the same form compares as text.
    private static string? Time(string value) =>
        DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
            ? t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)
            : null;
}
