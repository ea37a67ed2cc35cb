using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Korvex.Server.Security;
using Korvex.Server.Storage;
using Korvex.Server.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Benchmarks;

/// <summary>
/// "getlevels" against a static file of the same bytes served by the same Kestrel, 200 clients at once,
/// at 100 and 1,000 published levels, signed out and signed in, on SQLite and PostgreSQL. The four kinds
/// of request take turns in short phases, so the machine's other load falls on all of them alike and the
/// ratios come from one interleaved run. A fifth kind, a POST of the same form answered with the same
/// bytes by an endpoint that reads and checks nothing, shows how near the static file any answer to the
/// game's form requests can come.
/// </summary>
public sealed class ListingBenchmark : IBenchmark
{
    private const int Clients = 200;
    private const int Rounds = 3;

    public string Name => "server-listing";

    public string Description => "getlevels vs a static file of the same size, 200 clients, 100/1000 levels, SQLite and PostgreSQL (KORVEX_BENCH_SECONDS per case, default 24)";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("KORVEX_BENCH_SECONDS"), CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, 4, 240) : 24;
        var rows = new List<string>();
        foreach (var levels in new[] { 100, 1000 })
        {
            rows.Add(await CaseAsync("SQLite", null, levels, seconds));
            output.WriteLine(rows[^1]);
        }
        var (pg, error) = await ThrowawayPostgres.StartAsync();
        if (pg is null)
        {
            output.WriteLine($"PostgreSQL: skipped ({error})");
        }
        else
        {
            await using (pg)
            {
                foreach (var levels in new[] { 100, 1000 })
                {
                    rows.Add(await CaseAsync("PostgreSQL", await pg.CreateDatabaseAsync(maxPoolSize: 100), levels, seconds));
                    output.WriteLine(rows[^1]);
                }
            }
        }
        output.WriteLine();
        output.WriteLine("| store | levels | answer bytes | signed out: getlevels/s | static/s | ratio | signed in: getlevels/s | static/s | ratio | bare POST/s | its ratio |");
        output.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var row in rows)
        {
            output.WriteLine(row);
        }
    }

    private static async Task<string> CaseAsync(string label, string? postgres, int levelCount, int seconds)
    {
        string staticOut = "", staticIn = "";
        // The ceiling the protocol leaves: a POST of the same form answered with the same bytes, nothing read or checked.
        byte[] same = [];
        await using var server = await LoopbackBenchServer.StartAsync("korvex-listing-", postgres, Clients, map: (app, folder) =>
        {
            staticOut = Path.Combine(folder, "static-out.bin");
            staticIn = Path.Combine(folder, "static-in.bin");
            app.MapGet("/bench/static-out", () => Results.File(staticOut, "text/plain"));
            app.MapGet("/bench/static-in", () => Results.File(staticIn, "text/plain"));
            app.MapPost("/bench/post", () => Results.Bytes(same, "text/plain"));
        });
        var http = server.Http;
        var store = server.Services.GetRequiredService<IKorvexStore>();
        var players = await SetUpAsync(store, levelCount);
        // Each client's two forms are encoded once, so the clients' own work is alike for every kind of request.
        var signedOut = FormOf(new GameClient(http).Fields("getlevels", "action"));
        var forms = players.Select(p => FormOf(new GameClient(http).Fields("getlevels", "userid", ("userid", p.Id.ToString(CultureInfo.InvariantCulture))))).ToArray();
        var outAnswer = await SendAsync(http, signedOut, null);
        var inAnswer = await SendAsync(http, forms[0], players[0].Token);
        if (!await Ok(Task.FromResult(outAnswer)) || !await Ok(Task.FromResult(inAnswer)))
        {
            throw new InvalidOperationException($"getlevels failed: {System.Text.Encoding.UTF8.GetString(outAnswer.AsSpan(0, Math.Min(80, outAnswer.Length)))}");
        }
        await File.WriteAllBytesAsync(staticOut, outAnswer);
        await File.WriteAllBytesAsync(staticIn, inAnswer);
        same = outAnswer;

        var kinds = new Func<int, Task<bool>>[]
        {
            i => Ok(SendAsync(http, signedOut, null)),
            i => GetAsync(http, "/bench/static-out"),
            i => Ok(SendAsync(http, forms[i], players[i].Token)),
            i => GetAsync(http, "/bench/static-in"),
            i => Ok(SendAsync(http, signedOut, null, "/bench/post")),
        };
        var counts = new long[kinds.Length];
        var errors = 0L;
        var elapsed = new double[kinds.Length];
        var phase = TimeSpan.FromSeconds((double)seconds / (Rounds * kinds.Length));
        // A short warm-up of every kind, not counted.
        foreach (var kind in kinds)
        {
            await PhaseAsync(kind, TimeSpan.FromSeconds(0.3));
        }
        for (var round = 0; round < Rounds; round++)
        {
            for (var k = 0; k < kinds.Length; k++)
            {
                var (n, e, t) = await PhaseAsync(kinds[k], phase);
                counts[k] += n;
                errors += e;
                elapsed[k] += t;
            }
        }
        var rate = counts.Select((c, k) => c / elapsed[k]).ToArray();
        return $"| {label} | {levelCount} | {outAnswer.Length} | {rate[0]:F0} | {rate[1]:F0} | {rate[0] / rate[1]:F2} | {rate[2]:F0} | {rate[3]:F0} | {rate[2] / rate[3]:F2} | {rate[4]:F0} | {rate[4] / rate[1]:F2} |" +
            (errors > 0 ? $" errors {errors}" : "");
    }

    private static async Task<(long Count, long Errors, double Seconds)> PhaseAsync(Func<int, Task<bool>> request, TimeSpan duration)
    {
        long count = 0, errors = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
        {
            // Bounded: ends at the phase's end, and in any case after a million requests.
            for (var round = 0; round < 1_000_000 && clock.Elapsed < duration; round++)
            {
                if (await request(i))
                {
                    Interlocked.Increment(ref count);
                }
                else
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })));
        return (count, errors, clock.Elapsed.TotalSeconds);
    }

    private sealed record Player(long Id, string Token);

    /// <summary>Accounts, sessions, levels and plays written straight to the store: the listing is what is measured, not the uploads.</summary>
    private static async Task<Player[]> SetUpAsync(IKorvexStore store, int levelCount)
    {
        var password = new PasswordRecord("c2FsdA==", "c2FsdA==", "aGFzaA==", 1);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var players = new Player[Clients];
        for (var i = 0; i < Clients; i++)
        {
            var (_, id) = await store.CreateUserAsync(new NewUser($"listing{i}@example.com", $"Lister{i:D4}", password, now, Verified: true));
            var token = Tokens.New();
            await store.AddSessionAsync(Tokens.Hash(token), id, now);
            players[i] = new Player(id, token);
        }
        var levels = new long[levelCount];
        for (var i = 0; i < levelCount; i++)
        {
            var author = players[i % 20].Id;
            var wip = (await store.AddWipLevelAsync(author, $"Listed Level {i}", 300 + i, true, 1, now))!.Value;
            levels[i] = await store.PublishLevelAsync(new NewLevel(author, wip, $"Listed Level {i}", 300 + i, 1, i % 3 == 0, i % 7 == 0, now));
        }
        // Enough plays that most levels are rated and every player has completed a few.
        var random = new Random(7);
        for (var i = 0; i < Math.Max(1000, levelCount * 2); i++)
        {
            var player = players[i % Clients].Id;
            await store.RecordPlayAsync(new ReportedPlay(player, levels[random.Next(levelCount)], random.Next(3) > 0, 5, null), now + i);
        }
        return players;
    }

    private static byte[] FormOf(List<KeyValuePair<string, string>> fields) =>
        new FormUrlEncodedContent(fields).ReadAsByteArrayAsync().GetAwaiter().GetResult();

    private static async Task<byte[]> SendAsync(HttpClient http, byte[] form, string? token, string path = "/server.php")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(form) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.SendAsync(request);
        // Bytes, as for the static file: decoding the answer into a string would load only the client.
        return await response.Content.ReadAsByteArrayAsync();
    }

    private static async Task<bool> Ok(Task<byte[]> answer) => (await answer) is [(byte)'0', (byte)':', ..];

    private static async Task<bool> GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode;
    }
}
