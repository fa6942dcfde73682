using System.Diagnostics;

using TestSupport;

namespace DevBackend.Tests.Fixtures;

/// <summary>
/// A throw-away PostgreSQL server on 127.0.0.1 for one test class: a new cluster in a temporary folder (trust
/// authentication, no fsync), started with the distribution's binaries and stopped and removed afterwards. When the
/// binaries are missing, <see cref="Unavailable"/> says why and the tests skip. Run as root, the server runs as the
/// "postgres" account, since PostgreSQL refuses to run as root.
/// </summary>
public sealed class PostgresServer : IAsyncLifetime
{
    private string _dir = "";
    private string _bin = "";
    private bool _asPostgres;

    public string? Unavailable { get; private set; }

    public int Port { get; private set; }

    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=true";

    /// <summary>A new, empty database on the server, so that each test counts only its own rows.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        await using (var connection = new Npgsql.NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ToString();
    }

    public async Task InitializeAsync()
    {
        _bin = FindBin() ?? "";
        if (_bin.Length == 0)
        {
            Unavailable = SystemTool.Missing("PostgreSQL's server (initdb, pg_ctl)", "postgresql", "POSTGRES_BIN to their folder", "the shared-database test");
            return;
        }
        _asPostgres = Environment.UserName == "root";
        _dir = Path.Combine(Path.GetTempPath(), "pg-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        if (_asPostgres) await Run("chown", ["postgres", _dir]);
        var data = Path.Combine(_dir, "data");
        await Run(Path.Combine(_bin, "initdb"), ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync"], asPostgres: true);
        Port = FreePort.Next();
        await Run(Path.Combine(_bin, "pg_ctl"), ["-D", data, "-w", "-t", "60", "-l", Path.Combine(_dir, "log"), "-o",
            $"-p {Port} -k {_dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200 -c deadlock_timeout=50ms", "start"], asPostgres: true);
    }

    public async Task DisposeAsync()
    {
        if (_dir.Length == 0) return;
        try
        {
            // An immediate stop skips the orderly shutdown; the data is deleted next anyway, even
            // when the stop throws.
            await Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"], asPostgres: true);
        }
        finally
        {
            Directory.Delete(_dir, true);
        }
    }

    /// <summary>The folder of initdb and pg_ctl: POSTGRES_BIN, else on PATH, else the newest of Debian's versioned folders.</summary>
    private static string? FindBin()
    {
        const string debian = "/usr/lib/postgresql";
        var versioned = Directory.Exists(debian)
            ? Directory.GetDirectories(debian).Select(d => Path.Combine(d, "bin")).OrderByDescending(b => b, StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        return SystemTool.FindFolder("POSTGRES_BIN", ["initdb", "pg_ctl"], versioned.Append("/usr/local/pgsql/bin"));
    }


    private async Task Run(string file, string[] args, bool asPostgres = false)
    {
        var start = new ProcessStartInfo(asPostgres && _asPostgres ? "runuser" : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        if (asPostgres && _asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", file }) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs, since a full one would block it; the text
        // is awaited just for the failure message.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(limit.Token);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {await errors}{await output}");
    }
}
