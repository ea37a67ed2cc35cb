/*
 * Starts a real server on a loopback port inside this process, signs up one account and posts each
 * of four prepared bodies 100 times at once through one shared client. Each body goes through the
 * same steps: an unmeasured round, a forced collection, then a measured round while a background
 * task samples the heap. The garbage collector's counters cover the whole process, so the client's
 * own request work is in the figures too. One table row per body is written, and the server and
 * its temporary folder are removed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Korvex.Server;
using Korvex.Server.Tests;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvex.Benchmarks;

/// <summary>
/// What 100 parallel 4 MiB uploads cost the server's memory, for a genuine level of that size and for
/// bodies whose tile list claims far more than it holds: managed bytes allocated per upload and the
/// highest managed heap seen while they ran.
/// </summary>
public sealed class UploadMemoryBenchmark : IBenchmark
{
    private const int Parallel = 100;
    private const int Body = 4 * 1024 * 1024;

    public string Name => "upload-memory";

    public string Description => "memory of 100 parallel 4 MiB uploads: a genuine level against bodies claiming millions of tiles";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvex-upload-" + Guid.NewGuid().ToString("N")[..8]);
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync. The level limit must stay above the 800 uploads one run sends from one
        // account (4 bodies, 2 rounds, 100 each).
        var settings = new ServerSettings { DataFolder = folder, Urls = "http://127.0.0.1:0", SeedOnFirstStart = false, MaxWipLevelsPerAccount = 100_000 };
        var app = KorvexServerApp.Build(settings, l => l.SetMinimumLevel(LogLevel.Warning));
        await KorvexServerApp.PrepareAsync(app);
        await app.StartAsync();
        try
        {
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            // The connection limit equals the upload count, so no request waits for another's
            // connection.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Parallel }) { BaseAddress = address, Timeout = TimeSpan.FromMinutes(5) };
            var (id, token) = await SignUpAsync(http);
            var client = new GameClient(http) { Token = token };

            var claim = new byte[] { 0x95, 0x02, 0x00, 0xcd, 0x13, 0x88, 0xc3, 0xdd, 0x00, 0x3d, 0x09, 0x00 };
            // The last three bodies share the 12-byte prefix. Both junk bodies end at 4 MiB minus
            // 1,024 bytes, because the 1,000 six-byte tiles are taken off the filler; the last
            // body is 4,000,012 bytes.
            var bodies = new (string Name, byte[] Bytes)[]
            {
                ("genuine level, 4 MiB of tiles", Genuine()),
                ("claims 4,000,000 tiles, then junk", [.. claim, .. Enumerable.Repeat((byte)0x07, Body - claim.Length - 1024)]),
                ("claims 4,000,000 tiles, 1,000 real, then junk", [.. claim, .. Enumerable.Range(0, 1000).SelectMany(i => new byte[] { 0x95, 0x01, 0x00, 0x00, (byte)(i % 100), 0xc0 }),
                    .. Enumerable.Repeat((byte)0x07, Body - claim.Length - 1024 - 6000)]),
                ("4,000,000 genuine one-byte tiles", [.. claim, .. Enumerable.Repeat((byte)0x90, 4_000_000)]),
            };
            output.WriteLine($"{"body",-48} {"bytes",9} {"alloc MB/upload",16} {"peak heap MB",13} {"replies",20}");
            foreach (var (name, bytes) in bodies)
            {
                // The replies of this round are dropped: it takes one-time costs such as JIT
                // compilation out of the measurement.
                await UploadAllAsync(client, id, bytes);
                // The second collection frees what the finalizers released, so garbage from the
                // previous body does not raise this peak.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var before = GC.GetTotalAllocatedBytes(precise: true);
                long peak = 0;
                using var stop = new CancellationTokenSource();
                var sampler = Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // Reads the heap without forcing a collection, so the peak includes
                        // garbage not yet collected. It is an absolute size, not growth since the
                        // round began.
                        peak = Math.Max(peak, GC.GetTotalMemory(false));
                        await Task.Delay(5);
                    }
                });
                var replies = await UploadAllAsync(client, id, bytes);
                stop.Cancel();
                // Waiting for the sampler makes its last write to peak visible before the row is
                // printed.
                await sampler;
                var perUpload = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)Parallel;
                var summary = string.Join(", ", replies.GroupBy(r => r).Select(g => $"{g.Count()}x {g.Key}"));
                output.WriteLine($"{name,-48} {bytes.Length,9} {perUpload / 1048576,16:F1} {peak / 1048576.0,13:F0} {summary,20}");
            }
        }
        finally
        {
            // The server stops before its data folder is deleted, so it is no longer using the
            // files there.
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(folder, true);
        }
    }

    private static byte[] Genuine()
    {
        var tiles = new List<LevelTile>();
        var level = new Level { theme = 1, audioStyle = 1, length = 5000, jumping = false };
        // The only way out is the return below. Encoding the whole level is costly, so the size is
        // tested once per 10,000 tiles.
        for (var i = 0; ; i++)
        {
            // For i = 123,456 the values are 8, 1 and 3456.
            tiles.Add(new LevelTile(1, (sbyte)((i % 21) - 10), (byte)(i / 100_000), (short)(i % 5000), null));
            if (i % 10_000 == 0)
            {
                level.tiles = [.. tiles];
                if (DataStructures.EncodeLightning(level).Length > Body - 100_000)
                {
                    return DataStructures.EncodeLightning(level);
                }
            }
        }
    }

    private static async Task<string[]> UploadAllAsync(GameClient client, long id, byte[] bytes) =>
        await Task.WhenAll(Enumerable.Range(0, Parallel).Select(async _ =>
        {
            var r = await client.SendWithFileAsync("uploadwiplevel", "userid,wiplevelid,levelname,levellength,leveliscompletable,levelengine", bytes,
                ("userid", id.ToString(CultureInfo.InvariantCulture)), ("wiplevelid", "-1"), ("levelname", "Big"), ("levellength", "5000"), ("leveliscompletable", "0"), ("levelengine", "1"));
            return r.Status;
        }));

    private static async Task<(long Id, string Token)> SignUpAsync(HttpClient http)
    {
        var client = new GameClient(http);
        var salt = Convert.ToBase64String(new byte[20]);
        // The same hash must go to sign-up and to the second login stage.
        var hash = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));
        await client.SendAsync("createaccount", "email,username,hash,salt", ("email", "big@example.com"), ("username", "BigUploader"), ("hash", hash), ("salt", salt));
        var one = await client.SendAsync("loginstageone", "email", ("email", "big@example.com"));
        var idText = one.Body.Split('|')[0];
        var two = await client.SendAsync("loginstagetwo", "userid,hash", ("userid", idText), ("hash", hash));
        // The first stage's reply starts with the user id; the token is the fourth field of the
        // second's.
        return (long.Parse(idText, CultureInfo.InvariantCulture), two.Body.Split('|')[3]);
    }
}
