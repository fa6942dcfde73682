/*
 * Derives rates by comparing each connection's packet counters with those kept from the previous
 * Sample call, then replaces the kept ones. The first call on an instance only sets the baseline
 * and reports zero rates, so a viewer must keep its sampler between calls. Nothing is locked, so
 * calls on one instance must not overlap.
 */
using System.Text.Json.Nodes;
using DevBackend.GameServers;

namespace DevBackend.Console;

/// <summary>
/// Turns successive pictures of the game servers into what the console shows: rooms and their members, connections
/// by transport, and packets per second each way (per connection and in total) since the previous picture.
/// One sampler per viewer, so each one's rates cover its own interval.
/// </summary>
public sealed class ServerSampler
{
    private Dictionary<int, (long In, long Out)> _previous = new();
    private DateTimeOffset? _previousAt;

    public JsonObject Sample(IReadOnlyList<ConnectionFigures> connections, DateTimeOffset now)
    {
        // Zero marks the first call. Later intervals are at least a millisecond, so a clock that
        // stands still or steps back cannot cause a division by zero or a negative rate.
        var seconds = _previousAt is { } at ? Math.Max((now - at).TotalSeconds, 1e-3) : 0;
        var rows = new JsonArray();
        double totalIn = 0, totalOut = 0;
        foreach (var c in connections)
        {
            double rateIn = 0, rateOut = 0;
            if (seconds > 0)
            {
                // A connection not seen before counts from zero: 30 packets over 2 seconds give 15
                // per second, while a known one going from 100 to 150 gives 25.
                var (pin, pout) = _previous.TryGetValue(c.Id, out var p) ? p : (0, 0);
                // A counter lower than before gives 0 instead of a negative rate.
                rateIn = Math.Max(0, c.PacketsIn - pin) / seconds;
                rateOut = Math.Max(0, c.PacketsOut - pout) / seconds;
            }
            // Totals add the unrounded rates, so three rows of 0.04 each show 0 but total 0.1.
            totalIn += rateIn;
            totalOut += rateOut;
            rows.Add(new JsonObject
            {
                ["id"] = c.Id,
                ["transport"] = c.Transport,
                ["room"] = c.Room,
                ["member"] = c.Member,
                ["packetsIn"] = c.PacketsIn,
                ["packetsOut"] = c.PacketsOut,
                ["inPerSecond"] = Math.Round(rateIn, 1),
                ["outPerSecond"] = Math.Round(rateOut, 1),
            });
        }
        // Replaced only after the loop has used the old counters. Closed connections drop out
        // here, and ids must be unique within the list.
        _previous = connections.ToDictionary(c => c.Id, c => (c.PacketsIn, c.PacketsOut));
        _previousAt = now;

        var byTransport = new JsonObject();
        foreach (var g in connections.GroupBy(c => c.Transport).OrderBy(g => g.Key, StringComparer.Ordinal)) byTransport[g.Key] = g.Count();
        var rooms = new JsonArray();
        // Connections without a room appear only in the rows and transport counts.
        foreach (var g in connections.Where(c => c.Room != null).GroupBy(c => c.Room!).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            rooms.Add(new JsonObject
            {
                ["name"] = g.Key,
                ["members"] = new JsonArray(g.Select(c => (JsonNode)new JsonObject { ["name"] = c.Member, ["transport"] = c.Transport }).ToArray()),
            });
        }
        return new JsonObject
        {
            ["connections"] = rows,
            ["byTransport"] = byTransport,
            ["rooms"] = rooms,
            ["inPerSecond"] = Math.Round(totalIn, 1),
            ["outPerSecond"] = Math.Round(totalOut, 1),
        };
    }
}
