/*
 * Builds a throwaway SQLite database for each account count, fills it with generated players and
 * levels, and times the same leaderboard query before and after dropping two indexes. RunAsync
 * owns the sequence: the store migrates the schema, Fill writes rows through a connection of its
 * own, and MeasureAsync queries through the store. The medians are kept by account count and index
 * state, so the last line can compare the two sizes. The indexed pass has to come first, because
 * nothing puts the indexes back.
 */
using System.Diagnostics;
using Korvex.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Korvex.Benchmarks;

/// <summary>
/// The leaderboard query on SQLite at 1,000 and at 100,000 accounts (half of them with plays, one
/// level each for a tenth), with the schema's index and with it dropped: the figure that matters is how
/// little the time grows with the accounts.
/// </summary>
public sealed class LeaderboardBenchmark : IBenchmark
{
    private const int Queries = 200;

    public string Name => "leaderboard";

    public string Description => "the leaderboard query at 1,000 and 100,000 accounts, with and without its index";

    /// <summary>
    /// IBenchmark.Run is synchronous, so this blocks until the asynchronous work ends; GetResult
    /// rethrows a failure as itself, not wrapped in an AggregateException.
    /// </summary>
    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        output.WriteLine($"{"accounts",9} {"index",6} {"median ms",10} {"p95 ms",8}");
        var medians = new Dictionary<(int, bool), double>();
        foreach (var accounts in new[] { 1_000, 100_000 })
        {
            var folder = Path.Combine(Path.GetTempPath(), "korvex-board-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "korvex.db");
            try
            {
                await using (var store = new SqliteStore(path))
                {
                    await store.MigrateAsync();
                    // Needs the tables that MigrateAsync has just created.
                    Fill(path, accounts);
                    foreach (var indexed in new[] { true, false })
                    {
                        if (!indexed)
                        {
                            Execute(path, "DROP INDEX users_leaderboard; DROP INDEX levels_user;");
                        }
                        var (median, p95) = await MeasureAsync(store);
                        medians[(accounts, indexed)] = median;
                        output.WriteLine($"{accounts,9:N0} {(indexed ? "yes" : "no"),6} {median,10:F3} {p95,8:F3}");
                    }
                }
                // Pooled connections keep the database file open after they are disposed, and on
                // Windows an open file would make the folder's deletion fail. The store is
                // disposed by this point, so its connections are back in the pool.
                SqliteConnection.ClearAllPools();
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        // The accounts grow a hundredfold, so a ratio near 1 means the time hardly depends on them
        // and one near 100 means it grows in step with them.
        output.WriteLine($"100,000 / 1,000 accounts: {medians[(100_000, true)] / medians[(1_000, true)]:F1}x with the index, {medians[(100_000, false)] / medians[(1_000, false)]:F1}x without");
    }

    private static async Task<(double Median, double P95)> MeasureAsync(IKorvexStore store)
    {
        // Ten untimed queries first, so JIT compilation and cold caches weigh less on the figures.
        for (var i = 0; i < 10; i++)
        {
            await store.LeaderboardAsync(100);
        }
        var times = new double[Queries];
        for (var i = 0; i < Queries; i++)
        {
            var watch = Stopwatch.StartNew();
            var rows = await store.LeaderboardAsync(100);
            times[i] = watch.Elapsed.TotalMilliseconds;
            // A short board would mean less work per query and a misleading time. Even the small
            // case has 500 accounts with plays, enough to fill 100 rows.
            if (rows.Count != 100)
            {
                throw new InvalidOperationException($"the leaderboard had {rows.Count} rows");
            }
        }
        Array.Sort(times);
        // With 200 sorted times these are indexes 100 and 190.
        return (times[Queries / 2], times[Queries * 95 / 100]);
    }

    private static void Fill(string path, int accounts)
    {
        using var c = new SqliteConnection("Data Source=" + path);
        c.Open();
        // One transaction around all the inserts; otherwise SQLite would commit each row
        // separately, which is far slower at 100,000 accounts.
        using var tx = c.BeginTransaction();
        using var user = c.CreateCommand();
        user.Transaction = tx;
        user.CommandText = "INSERT INTO users (email, email_key, username, username_key, created_at, verified, client_salt, server_salt, password_hash, hash_iterations, games_played, games_won, gems) " +
            "VALUES (@e, @e, @n, @n, 0, 1, '', '', '', 1, @p, @w, @g)";
        var (e, n, p, w, g) = (user.Parameters.Add("@e", SqliteType.Text), user.Parameters.Add("@n", SqliteType.Text),
            user.Parameters.Add("@p", SqliteType.Integer), user.Parameters.Add("@w", SqliteType.Integer), user.Parameters.Add("@g", SqliteType.Integer));
        using var level = c.CreateCommand();
        level.Transaction = tx;
        level.CommandText = "INSERT INTO levels (user_id, wip_level_id, name, length, engine, uploaded_at) VALUES (@u, 1, 'Lane', 300, 1, 0)";
        var u = level.Parameters.Add("@u", SqliteType.Integer);
        // The fixed seed repeats the same data on every run, and the first 1,000 players are the
        // same in both sizes.
        var random = new Random(7);
        for (var i = 1; i <= accounts; i++)
        {
            // Odd accounts have no plays and so no wins; even ones have 1 to 399 plays and at most
            // that many wins. Account 10, say, with 50 wins gets 1,000 gems plus 0 to 199 more.
            var played = i % 2 == 0 ? random.Next(1, 400) : 0;
            var won = played == 0 ? 0 : random.Next(0, played + 1);
            (e.Value, n.Value, p.Value, w.Value, g.Value) = ($"p{i}@example.org", $"Runner{i:D6}", played, won, won * 20 + random.Next(0, 200));
            user.ExecuteNonQuery();
            if (i % 10 == 0)
            {
                // Uses the loop counter as the user's id, which relies on the empty table
                // numbering its rows from 1 in insertion order.
                u.Value = i;
                level.ExecuteNonQuery();
            }
        }
        tx.Commit();
        // Gathers the statistics SQLite's query planner uses to choose between indexes, so it has
        // to follow the inserts.
        Execute(c, "ANALYZE");
    }

    private static void Execute(string path, string sql)
    {
        using var c = new SqliteConnection("Data Source=" + path);
        c.Open();
        Execute(c, sql);
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
