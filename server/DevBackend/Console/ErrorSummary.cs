/*
 * Folds the reports into one entry per exact "log" text in a single pass, then lists the entries
 * by count. A missing or non-string member reads as "", so reports without a text share one group.
 */
using System.Text.Json.Nodes;

namespace DevBackend.Console;

/// <summary>Client error reports grouped by their text: how often each arrived, first and last time, versions seen.</summary>
public static class ErrorSummary
{
    public static JsonObject Of(JsonArray reports)
    {
        var groups = new Dictionary<string, (int Count, string First, string Last, SortedSet<string> Versions)>(StringComparer.Ordinal);
        foreach (var r in reports.OfType<JsonObject>())
        {
            var text = Text(r, "log");
            var received = Text(r, "received_utc");
            var version = Text(r, "main_ver");
            var sub = Text(r, "sub_ver");
            // "1.2" with sub "3" becomes "1.2.3"; when only one part is present it stands alone.
            if (sub.Length > 0) version = version.Length > 0 ? version + "." + sub : sub;
            if (!groups.TryGetValue(text, out var g)) g = (0, received, received, new SortedSet<string>(StringComparer.Ordinal));
            if (version.Length > 0) g.Versions.Add(version);
            // First and last follow the order of the array, not a comparison of times, so the
            // reports must come oldest first.
            groups[text] = (g.Count + 1, g.First, received, g.Versions);
        }
        var list = new JsonArray();
        // Ties are ordered by text, which keeps equal counts in the same place from one update to
        // the next.
        foreach (var (text, g) in groups.OrderByDescending(p => p.Value.Count).ThenBy(p => p.Key, StringComparer.Ordinal))
        {
            list.Add(new JsonObject
            {
                ["text"] = text,
                ["count"] = g.Count,
                ["first"] = g.First,
                ["last"] = g.Last,
                ["versions"] = new JsonArray(g.Versions.Select(v => (JsonNode)v).ToArray()),
            });
        }
        return new JsonObject { ["total"] = reports.Count, ["groups"] = list };
    }

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
