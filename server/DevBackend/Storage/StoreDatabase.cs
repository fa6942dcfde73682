using System.Data.Common;
using DevBackend.Hosting;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DevBackend.Storage;

/// <summary>
/// Where a store keeps its rows: an SQLite file under the data folder (the default, one backend instance), or the
/// PostgreSQL database of "storage.connectionString", which several instances may share. Stores write portable SQL
/// with @name parameters; the few differences (identity column, schema lock) are here.
/// </summary>
public sealed class StoreDatabase
{
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;

    private StoreDatabase(string connectionString, NpgsqlDataSource? postgres, string description)
    {
        _connectionString = connectionString;
        _postgres = postgres;
        Description = description;
    }

    public bool IsPostgres => _postgres != null;

    /// <summary>For the log: the SQLite file, or "PostgreSQL host:port/database" (never the password).</summary>
    public string Description { get; }

    /// <summary>The column definition of an ascending row id.</summary>
    public string IdColumn => IsPostgres ? "id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "id INTEGER PRIMARY KEY AUTOINCREMENT";

    /// <summary>The database of the "storage" section; <paramref name="sqliteFile"/> is the file used without a connection string.</summary>
    public static StoreDatabase From(BackendContext context, string sqliteFile)
    {
        var text = context.Read("storage").Text("connectionString", "");
        if (text.Length == 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(sqliteFile)!);
            // No pooling: the file is closed between calls, so it can be read or removed while the backend runs.
            return new StoreDatabase(new SqliteConnectionStringBuilder { DataSource = sqliteFile, Pooling = false }.ToString(), null, sqliteFile);
        }
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(text);
        }
        catch (ArgumentException)
        {
            throw new SettingsException("storage.connectionString must be empty or a PostgreSQL connection string (Host=...;Database=...)");
        }
        return new StoreDatabase(text, NpgsqlDataSource.Create(builder), $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}");
    }

    public static StoreDatabase Sqlite(string file) =>
        new(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString(), null, file);

    public DbConnection Open()
    {
        if (_postgres != null) return _postgres.OpenConnection();
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Runs the schema statements once per database; on PostgreSQL under a lock, since instances start together.</summary>
    public void CreateSchema(string name, string statements)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        if (IsPostgres)
        {
            using var lockCommand = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)");
            Add(lockCommand, "key", (long)StableHash(name));
            lockCommand.ExecuteNonQuery();
        }
        using var create = Command(connection, transaction, statements);
        create.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>Runs a transaction's work again (up to 5 times in all) when the database aborted it as a deadlock
    /// victim or for a serialization conflict, which another try can pass.</summary>
    public static void Retrying(Action work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                work();
                return;
            }
            catch (DbException e) when (attempt < 5 && e.SqlState is "40P01" or "40001")
            {
                Thread.Sleep(Random.Shared.Next(1, 10 * attempt));
            }
        }
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    public static DbParameter Add(DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
        return p;
    }

    private static int StableHash(string text)
    {
        var h = 17;
        foreach (var c in text) h = unchecked(h * 31 + c);
        return h;
    }
}
