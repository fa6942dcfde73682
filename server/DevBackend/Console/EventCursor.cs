using System.Globalization;
using System.Text.Json.Nodes;

namespace DevBackend.Console;

/// <summary>
/// Where one viewer's live stream stands. An event's id is given out when its row is inserted but the row shows when
/// its transaction commits, which with several writers on one database (instances, or concurrent requests on
/// PostgreSQL) can be after a higher id was shown. So each read takes, besides the ids above the highest one sent, the
/// events received in the last <see cref="Window"/>, and drops those already sent. An event committed later than that
/// after it was received shows on the next full load of the page only.
/// </summary>
public sealed class EventCursor
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(30);

    private readonly Dictionary<long, string> _recent = new();

    /// <summary>The highest id sent.</summary>
    public long After { get; private set; }

    /// <summary>The received time (as stored) from which events are read again.</summary>
    public static string Since(DateTimeOffset now) => (now - Window).ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The events of a read not sent before (in the read's order), remembered as sent.</summary>
    public JsonArray Take(JsonArray read, DateTimeOffset now)
    {
        var since = Since(now);
        foreach (var old in _recent.Where(r => string.CompareOrdinal(r.Value, since) < 0).Select(r => r.Key).ToList()) _recent.Remove(old);
        var fresh = new JsonArray();
        foreach (var e in read)
        {
            var id = e!["id"]!.GetValue<long>();
            if (id <= After && _recent.ContainsKey(id)) continue;
            _recent[id] = e["received"]!.GetValue<string>();
            fresh.Add(e.DeepClone());
        }
        if (fresh.Count > 0) After = Math.Max(After, fresh.Max(e => e!["id"]!.GetValue<long>()));
        return fresh;
    }
}
