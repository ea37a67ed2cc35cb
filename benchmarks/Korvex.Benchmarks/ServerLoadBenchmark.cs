/*
 * Loads a real server over loopback HTTP, once per store, and checks that no accepted play report
 * is lost. RunStoreAsync starts the server, SetUpAsync creates the accounts and published levels,
 * LoadAsync runs all players at once, and ThroughputAsync then compares the level listing with a
 * static file. The order matters: the listing is saved as the static file after the levels exist,
 * and plays are counted just before and after the load.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Korvex.Server.Storage;
using Korvex.Server.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Benchmarks;

/// <summary>
/// 200 simulated players on loopback: each signs in, then lists levels, downloads one and reports a
/// play, over and over for a bounded time; against SQLite and then PostgreSQL. Afterwards every
/// accepted play report must be in the store. Then "getlevels" against a static file of the same size
/// served by the same Kestrel.
/// </summary>
public sealed class ServerLoadBenchmark : IBenchmark
{
    private const int Players = 200;
    private const int Levels = 40;

    public string Name => "server-load";

    public string Description => "200 players on loopback against the server, SQLite and PostgreSQL (KORVEX_BENCH_SECONDS, default 30)";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        // Unset or unreadable text gives 30; numbers are held to 1 to 120, so 0 becomes 1 and 500
        // becomes 120.
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("KORVEX_BENCH_SECONDS"), CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, 1, 120) : 30;
        await RunStoreAsync(output, "SQLite", null, seconds);
        var (pg, error) = await ThrowawayPostgres.StartAsync();
        // Without a PostgreSQL server the second half is skipped with its reason, and the SQLite
        // figures stand.
        if (pg is null)
        {
            output.WriteLine($"PostgreSQL: skipped ({error})");
            return;
        }
        await using (pg)
        {
            // The pool allows 100 connections for 200 players, so requests may have to wait for
            // one. The run has disposed its own server by the time the database goes.
            await RunStoreAsync(output, "PostgreSQL", await pg.CreateDatabaseAsync(maxPoolSize: 100), seconds);
        }
    }

    private static async Task RunStoreAsync(TextWriter output, string label, string? postgres, int seconds)
    {
        // Shared with the route below, which reads the variable on each request; the path is set
        // at start-up and the file itself is written later, before anything asks for it.
        var staticFile = "";
        await using var server = await LoopbackBenchServer.StartAsync("korvex-load-", postgres, Players,
            tune: settings =>
            {
                // Every simulated player comes from 127.0.0.1; real players would come from 200 addresses.
                settings.RateLimits.SignInPerClient = 1_000_000;
                settings.RateLimits.SignUpPerClient = 1_000_000;
            },
            map: (app, folder) =>
            {
                staticFile = Path.Combine(folder, "static.bin");
                app.MapGet("/bench/static", () => Results.File(staticFile, "text/plain"));
            });
        var http = server.Http;
        var (accounts, levelIds, author) = await SetUpAsync(http, server.Services.GetRequiredService<IKorvexStore>());
        // Fetched after the uploads, so the body lists the new levels.
        var listing = await new GameClient(http) { Token = author.Token }.SendAsync("getlevels", "userid", ("userid", author.Id.ToString(CultureInfo.InvariantCulture)));
        if (listing.Status != "0")
        {
            throw new InvalidOperationException($"getlevels failed: {listing.Status}:{listing.Body}");
        }
        // The "0:" status prefix makes the file match the whole reply, which is why 2 is added to
        // the length printed at the end.
        await File.WriteAllTextAsync(staticFile, "0:" + listing.Body);

        var store = server.Services.GetRequiredService<IKorvexStore>();
        // A difference of two counts leaves out any plays stored before the load.
        var playsBefore = await store.CountPlaysAsync();
        var run = await LoadAsync(http, accounts, levelIds, TimeSpan.FromSeconds(seconds));
        var counted = await store.CountPlaysAsync() - playsBefore;

        output.WriteLine($"{label}: {Players} players, {seconds} s, {run.Total} requests, {run.Total / run.Elapsed.TotalSeconds:F0} requests/s, errors {run.Errors}");
        foreach (var (kind, list) in run.Latencies.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var sorted = list.ToArray();
            Array.Sort(sorted);
            output.WriteLine($"  {kind,-12} {sorted.Length,8} requests  p50 {Percentile(sorted, 0.50),7:F1} ms  p99 {Percentile(sorted, 0.99),7:F1} ms");
        }
        output.WriteLine($"  play reports accepted {run.AcceptedPlays}, counted in the store {counted}: {(counted == run.AcceptedPlays ? "nothing lost" : "MISMATCH")}; refused as implausible {run.RefusedPlays}");

        // Integer division with a floor of one second: 30 gives 10 s for each side, 2 would give 0
        // and becomes 1.
        var compareSeconds = Math.Max(1, seconds / 3);
        var levels = await ThroughputAsync(http, accounts, TimeSpan.FromSeconds(compareSeconds), listingRequest: true);
        var file = await ThroughputAsync(http, accounts, TimeSpan.FromSeconds(compareSeconds), listingRequest: false);
        output.WriteLine($"  getlevels ({listing.Body.Length + 2} bytes, {Levels} levels) {levels:F0}/s vs static file of the same size {file:F0}/s: ratio {levels / file:F2}");
    }

    /// <summary>
    /// Id 0 and an empty token mean not signed in yet; SignInAsync returns a filled copy and leaves
    /// the stored account as it was.
    /// </summary>
    private sealed record Player(long Id, string Email, string Hash, string Token);

    private static async Task<(Player[] Accounts, long[] Levels, Player Author)> SetUpAsync(HttpClient http, IKorvexStore store)
    {
        var accounts = new Player[Players];
        // At most 32 sign-ups run at a time. Each writes only its own array slot, so no lock is
        // needed.
        await Parallel.ForAsync(0, Players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var client = new GameClient(http);
            var salt = new byte[20];
            Random.Shared.NextBytes(salt);
            // Random bytes take the place of a derived password hash, which spares 200 slow
            // derivations; sign-in later sends the same text back.
            var hash = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));
            var email = $"player{i}@example.com";
            var r = await client.SendAsync("createaccount", "email,username,hash,salt", ("email", email), ("username", $"Player{i:D4}"), ("hash", hash), ("salt", Convert.ToBase64String(salt)));
            if (r.Status != "0")
            {
                throw new InvalidOperationException($"sign-up failed: {r.Status}:{r.Body}");
            }
            accounts[i] = new Player(0, email, hash, "");
        });
        var author = await SignInAsync(new GameClient(http), accounts[0]);
        // Set straight in the store, with no request to the server, before the author's uploads
        // begin.
        await store.SetVerifiedAsync(author.Id, true);
        var levels = new long[Levels];
        var authorClient = new GameClient(http) { Token = author.Token };
        var id = author.Id.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < Levels; i++)
        {
            // Each level has 60 entries with x running over -10 to 10 and z from 0 to 177 in steps
            // of 3; the first argument grows from 200 to 4100 over the 40 levels.
            var bytes = LevelBytes.Make(200 + i * 100, false, Enumerable.Range(0, 60).Select(k => ((byte)1, (sbyte)(k % 21 - 10), (byte)0, (short)(k * 3), ((string, byte)[]?)null)).ToArray());
            // Each level takes two uploads: this one sends -1 as the id, and the first field of
            // its reply is the id the publishing call must send.
            var wip = await authorClient.SendWithFileAsync("uploadwiplevel", "userid,wiplevelid,levelname,levellength,leveliscompletable,levelengine", bytes,
                ("userid", id), ("wiplevelid", "-1"), ("levelname", $"Load Level {i}"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1"));
            var pub = await authorClient.SendWithFileAsync("uploadlevel", "userid,wiplevelid,levelname,levellength,levelengine", bytes,
                ("userid", id), ("wiplevelid", wip.Body.Split('|')[0]), ("levelname", $"Load Level {i}"), ("levellength", "300"), ("levelengine", "1"));
            // The reply must be a bare number; anything else throws here and ends the setup.
            levels[i] = long.Parse(pub.Body, CultureInfo.InvariantCulture);
        }
        return (accounts, levels, author);
    }

    /// <summary>
    /// Stage one turns the e-mail into a user id, stage two trades id and hash for a token, the
    /// fourth field of the reply. A refusal throws, which ends the benchmark rather than counting
    /// as an error.
    /// </summary>
    private static async Task<Player> SignInAsync(GameClient client, Player p)
    {
        var one = await client.SendAsync("loginstageone", "email", ("email", p.Email));
        var idText = one.Body.Split('|')[0];
        var two = await client.SendAsync("loginstagetwo", "userid,hash", ("userid", idText), ("hash", p.Hash));
        if (two.Status != "0")
        {
            throw new InvalidOperationException($"sign-in failed: {two.Status}:{two.Body}");
        }
        return p with { Id = long.Parse(idText, CultureInfo.InvariantCulture), Token = two.Body.Split('|')[3] };
    }

    /// <summary>
    /// Written by all player tasks at once, hence the concurrent collections. The counters are
    /// fields, not properties, because Interlocked needs a reference to them.
    /// </summary>
    private sealed class LoadResult
    {
        public readonly ConcurrentDictionary<string, ConcurrentBag<double>> Latencies = new(StringComparer.Ordinal);
        public long Errors;
        public long AcceptedPlays;

        /// <summary>Reports the server refused as no real play ("-5": sooner than the level can be run, or a burst).</summary>
        public long RefusedPlays;
        /// <summary>
        /// Counts each timed request, sign-ins and failed replies included.
        /// </summary>
        public long Total => Latencies.Values.Sum(b => (long)b.Count);
        public TimeSpan Elapsed;

        /// <summary>
        /// Tasks racing on a new kind may each create a bag, but GetOrAdd hands them all the one
        /// that was stored, so no time is lost.
        /// </summary>
        public void Add(string kind, double ms) => Latencies.GetOrAdd(kind, _ => []).Add(ms);
    }

    private static async Task<LoadResult> LoadAsync(HttpClient http, Player[] accounts, long[] levels, TimeSpan duration)
    {
        var result = new LoadResult();
        var clock = Stopwatch.StartNew();
        var end = clock.Elapsed + duration;
        await Task.WhenAll(accounts.Select((account, index) => Task.Run(async () =>
        {
            var client = new GameClient(http);
            // Seeded with the player's index, so each player draws the same sequence of levels and
            // results in every run.
            var random = new Random(index);
            // The time is recorded once the call has returned; a call that throws leaves no
            // latency and ends that player's task.
            async Task<T> Timed<T>(string kind, Func<Task<T>> call)
            {
                var start = clock.Elapsed;
                var value = await call();
                result.Add(kind, (clock.Elapsed - start).TotalMilliseconds);
                return value;
            }
            // All players sign in together inside the measured time, so this figure shows a rush
            // of sign-ins.
            var me = await Timed("sign-in", () => SignInAsync(client, account));
            client.Token = me.Token;
            var id = me.Id.ToString(CultureInfo.InvariantCulture);
            // A bounded loop: it ends at the deadline, and in any case after 100000 rounds.
            for (var round = 0; round < 100_000 && clock.Elapsed < end; round++)
            {
                var list = await Timed("getlevels", () => client.SendAsync("getlevels", "userid", ("userid", id)));
                if (list.Status != "0")
                {
                    Interlocked.Increment(ref result.Errors);
                }
                var level = levels[random.Next(levels.Length)];
                var file = await Timed("download", () => client.GetAsync($"/levels/{level}.level"));
                if (file.Code != 200)
                {
                    Interlocked.Increment(ref result.Errors);
                }
                var won = random.Next(2);
                var played = await Timed("game_played", () => client.PlayedAsync(me.Id, level, won, random.Next(0, 40)));
                // A report is accepted only if the reply is exactly "1". Refusals get their own
                // count, since they are neither errors nor expected in the store.
                if (played == "1")
                {
                    Interlocked.Increment(ref result.AcceptedPlays);
                }
                else if (played.StartsWith("-5:", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref result.RefusedPlays);
                }
                else
                {
                    Interlocked.Increment(ref result.Errors);
                }
            }
        })));
        // Read after the last player is done, so the requests past the deadline are divided by the
        // time they really took.
        result.Elapsed = clock.Elapsed;
        return result;
    }

    /// <summary>
    /// Requests per second with every player asking as fast as replies come. Each call signs the
    /// players in again, for the static file too; that time is on the clock but not in the count,
    /// for both sides alike.
    /// </summary>
    private static async Task<double> ThroughputAsync(HttpClient http, Player[] accounts, TimeSpan duration, bool listingRequest)
    {
        long count = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(accounts.Select(account => Task.Run(async () =>
        {
            var client = new GameClient(http);
            var signedIn = await SignInAsync(client, account);
            client.Token = signedIn.Token;
            var id = signedIn.Id.ToString(CultureInfo.InvariantCulture);
            for (var round = 0; round < 1_000_000 && clock.Elapsed < duration; round++)
            {
                if (listingRequest)
                {
                    await client.SendAsync("getlevels", "userid", ("userid", id));
                }
                else
                {
                    using var response = await http.GetAsync("/bench/static");
                    // The body is read to its end, so that the whole transfer is part of the
                    // request.
                    await response.Content.ReadAsByteArrayAsync();
                }
                Interlocked.Increment(ref count);
            }
        })));
        return count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Nearest rank on an ascending array, 0 when it is empty: for 200 values p99 is ceil(198) - 1
    /// = index 197, for 5 values p50 is ceil(2.5) - 1 = index 2. The upper limit keeps the index
    /// inside the array; p must be above 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

}
