using System.Text.Json.Nodes;

namespace DevBackend.GameApi;

/// <summary>Client error reports: kept in memory for the read endpoint and appended to a JSON-lines file.</summary>
public sealed class ErrorReportStore
{
    private readonly List<JsonObject> _reports = new();
    private readonly string _file;

    public ErrorReportStore(string directory)
    {
        Directory.CreateDirectory(directory);
        _file = Path.Combine(directory, "error_reports.jsonl");
    }

    public string FilePath => _file;

    public int Count
    {
        get { lock (_reports) return _reports.Count; }
    }

    public void Add(JsonObject report)
    {
        lock (_reports)
        {
            _reports.Add(report);
            File.AppendAllText(_file, report.ToJsonString() + "\n");
        }
    }

    public JsonArray Snapshot()
    {
        lock (_reports) return new JsonArray(_reports.Select(r => (JsonNode)r.DeepClone()).ToArray());
    }
}
