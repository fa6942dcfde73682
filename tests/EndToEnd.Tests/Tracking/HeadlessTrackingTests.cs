using EndToEnd.Tests.Shell;
using Microsoft.Data.Sqlite;
using TestSupport;

namespace EndToEnd.Tests.Tracking;

public sealed class HeadlessTrackingTests : IDisposable
{
    private readonly TempFolder _temp = new("e2e-tracking-");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _temp.Dispose();
    }

    [Fact]
    public void TheAppsEmbeddedServiceStoresTheStartUpEventsUnderTheDataDirectory()
    {
        var run = AppProcess.Run("--headless", "--seconds", "3", "--data-dir", _temp.Path);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("LogEvent: 埋点功能已启用,域名:http://127.0.0.1:", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("were not delivered", run.Output, StringComparison.Ordinal);

        var names = new List<(string Request, string Name, string Properties)>();
        var file = Path.Combine(_temp.Path, "backend", "tracking", "events.db");
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            connection.Open();
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT request, event_name, properties FROM events ORDER BY id";
            using var reader = query.ExecuteReader();
            while (reader.Read()) names.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        }

        var milestones = names.Where(n => n.Name != "checkpoint").Select(n => n.Name).ToList();
        // The shipped content has no packages yet, so the resource manager's start (and eResManagerStart after it) does
        // not finish here; the in-process boot test covers the whole sequence.
        Assert.Equal(new[] { "eCSharpRun", "eBeforeInitResVersion", "eInitResVersion" }, milestones.Take(3));
        // The start-up step reported through the SDK utilities, as a checkpoint.
        // The first is boot's; the resource manager's start reports its own steps after it.
        var checkpoint = names.First(n => n.Name == "checkpoint");
        var properties = System.Text.Json.Nodes.JsonNode.Parse(checkpoint.Properties)!.AsObject();
        Assert.Equal(new[] { "step=1000", "desc=应用启动", "logtype=_GAMES_" }, properties.Select(p => p.Key + "=" + p.Value!.GetValue<string>()));
    }
}
