using System.Data.Common;

namespace DevBackend.Storage;

/// <summary>What the stores share: one table in a <see cref="StoreDatabase"/>, its retention, and the serialising of
/// calls that SQLite (one writer) needs and PostgreSQL does not.</summary>
public abstract class RowStore
{
    private readonly string _table;
    private readonly long _maxRows;
    private readonly object? _gate;

    protected RowStore(StoreDatabase db, string table, RetentionSettings retention, long maxRows, TimeProvider time)
    {
        Db = db;
        _table = table;
        Retention = retention;
        _maxRows = maxRows;
        Time = time;
        _gate = db.IsPostgres ? null : new object();
    }

    protected StoreDatabase Db { get; }

    protected RetentionSettings Retention { get; }

    protected TimeProvider Time { get; }

    /// <summary>Where the rows are, for the log.</summary>
    public string Description => Db.Description;

    protected T Locked<T>(Func<T> action)
    {
        if (_gate == null) return action();
        lock (_gate) return action();
    }

    protected long CountWhere(string condition, params (string Name, object Value)[] parameters) => Locked(() =>
    {
        using var connection = Db.Open();
        using var query = StoreDatabase.Command(connection, null, $"SELECT COUNT(*) FROM {_table} WHERE {condition}");
        foreach (var (name, value) in parameters) StoreDatabase.Add(query, name, value);
        return Convert.ToInt64(query.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>After an insert: deletes the rows the retention no longer keeps (two indexed deletes).</summary>
    protected void Added(DbConnection connection) => Prune(connection);

    /// <summary>Deletes the rows older than the retention days and the oldest beyond the row cap.</summary>
    public void Prune() => Locked(() =>
    {
        using var connection = Db.Open();
        Prune(connection);
        return 0;
    });

    private void Prune(DbConnection connection)
    {
        if (Retention.Cutoff(Time.GetUtcNow()) is { } cutoff)
        {
            using var old = StoreDatabase.Command(connection, null, $"DELETE FROM {_table} WHERE received_utc < @cutoff");
            StoreDatabase.Add(old, "cutoff", cutoff);
            old.ExecuteNonQuery();
        }
        if (_maxRows == long.MaxValue) return;
        using var over = StoreDatabase.Command(connection, null, $"DELETE FROM {_table} WHERE id <= (SELECT MAX(id) FROM {_table}) - @max");
        StoreDatabase.Add(over, "max", _maxRows);
        over.ExecuteNonQuery();
    }
}
