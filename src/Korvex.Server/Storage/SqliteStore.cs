using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Korvex.Server.Storage;

/// <summary>The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for the writer.</summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;

    // One writer at a time is all SQLite allows; queueing here is cheaper and fairer than busy retries.
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteStore(string databasePath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var wal = c.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL";
        wal.ExecuteNonQuery();
    }

    protected override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override async Task<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await using var pragmas = c.CreateCommand();
        pragmas.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL";
        await pragmas.ExecuteNonQueryAsync();
        return c;
    }

    /// <summary>
    /// Reads skip the pragmas: they only matter to writes (which open with <see cref="OpenAsync"/> and
    /// set them again), and a busy database is already waited for up to the connection's timeout.
    /// </summary>
    protected override async Task<DbConnection> OpenReadAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        return c;
    }

    /// <summary>
    /// Open connections that keep the reads of every request prepared: preparing a statement costs
    /// more than running one of these. A request takes one, or opens another when all are in use.
    /// </summary>
    private readonly ConcurrentBag<PreparedReads> kept = [];
    private const int MostKept = 32;
    private volatile bool disposed;

    private sealed class PreparedReads(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;
        public Dictionary<string, SqliteCommand> Commands { get; } = new(StringComparer.Ordinal);

        public void Dispose()
        {
            foreach (var c in Commands.Values)
            {
                c.Dispose();
            }
            Connection.Dispose();
        }
    }

    protected override async Task<T> ReadPreparedAsync<T>(string sql, Func<DbCommand, Task<T>> run, params (string Name, object? Value)[] args)
    {
        if (!kept.TryTake(out var reads))
        {
            var c = new SqliteConnection(connectionString);
            await c.OpenAsync();
            reads = new PreparedReads(c);
        }
        try
        {
            if (!reads.Commands.TryGetValue(sql, out var cmd))
            {
                cmd = reads.Connection.CreateCommand();
                cmd.CommandText = sql;
                foreach (var (name, _) in args)
                {
                    cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
                }
                cmd.Prepare();
                reads.Commands[sql] = cmd;
            }
            // By position: the command's parameters were made from the same names in the same order.
            for (var i = 0; i < args.Length; i++)
            {
                cmd.Parameters[i].Value = args[i].Value ?? DBNull.Value;
            }
            var result = await run(cmd);
            if (!disposed && kept.Count < MostKept)
            {
                kept.Add(reads);
                reads = null;
            }
            return result;
        }
        finally
        {
            reads?.Dispose();
        }
    }

    protected override async Task<T> WriteAsync<T>(Func<Task<T>> work)
    {
        await writer.WaitAsync();
        try
        {
            return await work();
        }
        finally
        {
            writer.Release();
        }
    }

    protected override async Task<DbTransaction> BeginUnflushedTransactionAsync(DbConnection connection)
    {
        // Per connection, and every connection is opened with FULL again; in WAL mode the next flushed
        // commit flushes these frames too.
        await using var relax = connection.CreateCommand();
        relax.CommandText = "PRAGMA synchronous = NORMAL";
        await relax.ExecuteNonQueryAsync();
        return await connection.BeginTransactionAsync();
    }

    protected override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 };

    public override ValueTask DisposeAsync()
    {
        disposed = true;
        while (kept.TryTake(out var reads))
        {
            reads.Dispose();
        }
        writer.Dispose();
        SqliteConnection.ClearAllPools();
        return base.DisposeAsync();
    }
}
