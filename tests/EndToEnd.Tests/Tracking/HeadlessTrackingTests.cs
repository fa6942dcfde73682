using EndToEnd.Tests.Shell;
using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests.Tracking;

public sealed class HeadlessTrackingTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "e2e-tracking-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void AHeadlessBootDeliversItsStartUpEventsToTheEmbeddedService()
    {
        var run = AppProcess.Run("--headless", "--seconds", "3", "--data-dir", _dataDir);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("LogEvent: 埋点功能已启用,域名:http://127.0.0.1:", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("were not delivered", run.Output, StringComparison.Ordinal);

        var names = new List<(string Request, string Name, string Properties)>();
        var file = Path.Combine(_dataDir, "backend", "tracking", "events.db");
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            connection.Open();
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT request, event_name, properties FROM events ORDER BY id";
            using var reader = query.ExecuteReader();
            while (reader.Read()) names.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        }

        var milestones = names.Where(n => n.Name != "checkpoint").Select(n => n.Name).ToList();
        Assert.Equal(new[] { "eCSharpRun", "eBeforeInitResVersion", "eInitResVersion", "eResManagerStart" }, milestones);
        Assert.All(names, n => Assert.Equal("init", n.Request)); // all recorded before the first delivery slot
    }
}
