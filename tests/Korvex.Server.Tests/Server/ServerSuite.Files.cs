/*
 * Checks that stored files come back byte for byte, whether their chunks live in the database or
 * in an object store. The first of two instances takes the uploads and admin commands, and where
 * they share a Postgres database the second answers downloads, so a file held privately by the
 * first would fail the comparison. Downloads cover whole files and byte ranges that cross a chunk
 * boundary. The last test moves a manual clock and runs housekeeping by hand to follow the chunks
 * of a replaced file until they are purged.
 */
namespace Korvex.Server.Tests;

public sealed partial class PostgresServerTests
{
    [SkippableFact]
    public async Task Two_instances_on_one_database_serve_the_same_files()
    {
        await using var first = await StartAsync();
        await using var second = await StartAsync(database: first.Settings.PostgresConnectionString);
        var a = await SignUpAsync(first);
        var level = LevelBytes.Simple(300);
        var published = await PublishAsync(first, a, level, "Shared Level");
        var wip = await UploadWipAsync(a, LevelBytes.Simple(400), "Shared Work");

        var onSecond = second.NewClient();
        Assert.Contains("|Shared Level|", (await onSecond.SendAsync("getlevels", "action")).Body, StringComparison.Ordinal);
        AssertFile(level, await onSecond.GetAsync($"/levels/{published}.level"));
        // The session was made on the first instance, so this download also needs the second to
        // find it in the shared database.
        onSecond.Token = a.Client.Token;
        AssertFile(LevelBytes.Simple(400), await onSecond.GetAsync($"/wiplevels/{a.Id}-{wip}.level"));

        // A video larger than one stored chunk, added through the first instance's admin, served in ranges by the second.
        var video = new byte[(int)(Storage.DatabaseFileStore.ChunkBytes * 2.5)];
        // Two and a half chunks give two full ones and a short last one, and random content makes
        // a swapped, repeated or cut chunk show up in the comparison.
        Random.Shared.NextBytes(video);
        var source = Path.Combine(NewFolder(), "menu.mp4");
        await File.WriteAllBytesAsync(source, video);
        Assert.Equal(0, (await first.AdminAsync("add-video", source)).Code);
        AssertFile(video, await onSecond.GetAsync("/content/videos/menu.mp4"));
        using var range = new HttpRequestMessage(HttpMethod.Get, "/content/videos/menu.mp4");
        // Both ends of an HTTP range are inclusive: ChunkBytes - 10 to ChunkBytes + 9 is 20 bytes,
        // ten from the first chunk and ten from the second.
        range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(Storage.DatabaseFileStore.ChunkBytes - 10, Storage.DatabaseFileStore.ChunkBytes + 9);
        using var partial = await onSecond.Http.SendAsync(range);
        Assert.Equal(206, (int)partial.StatusCode);
        Assert.Equal(video.AsSpan(Storage.DatabaseFileStore.ChunkBytes - 10, 20).ToArray(), await partial.Content.ReadAsByteArrayAsync());

        // Replacing a file replaces it for both.
        var again = await a.Client.SendWithFileAsync("modifywiplevel", WipTargets, LevelBytes.Simple(500),
            ("userid", Id(a)), ("wiplevelid", wip.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("levelname", "Shared Work"), ("levellength", "500"), ("leveliscompletable", "1"), ("levelengine", "1"));
        Assert.Equal("0", again.Status);
        // The second instance has already served the 400 version, so a stale copy kept there would
        // fail here.
        AssertFile(LevelBytes.Simple(500), await onSecond.GetAsync($"/wiplevels/{a.Id}-{wip}.level"));
    }
}

public abstract partial class ServerSuite
{
    [SkippableFact]
    public async Task With_an_object_store_configured_two_instances_serve_the_same_files_from_it()
    {
        await using var objects = await FakeObjectStore.StartAsync();
        await using var first = await StartAsync(objects.Configure);
        await using var second = await StartAsync(objects.Configure, database: first.Settings.PostgresConnectionString);
        var a = await SignUpAsync(first);
        var level = LevelBytes.Simple(300);
        var published = await PublishAsync(first, a, level, "Stored Away");
        Assert.Equal(level, objects.Objects[$"levels/{published}.level"]);
        // Together with the object found above, an empty levels folder shows that the file did not
        // go to the local disk.
        Assert.Empty(FilesIn(first, "levels", "*"));

        var video = new byte[(int)(Storage.S3FileStore.ChunkBytes * 1.5)];
        Random.Shared.NextBytes(video);
        var source = Path.Combine(NewFolder(), "menu.mp4");
        await File.WriteAllBytesAsync(source, video);
        Assert.Equal(0, (await first.AdminAsync("add-video", source)).Code);
        Assert.Equal(video, objects.Objects["videos/menu.mp4"]);

        // On SQLite each instance has its own accounts, so the second only serves what the first stored.
        var other = second.NewClient();
        if (first.Settings.PostgresConnectionString is not null)
        {
            AssertFile(level, await other.GetAsync($"/levels/{published}.level"));
            AssertFile(video, await other.GetAsync("/content/videos/menu.mp4"));
        }
        AssertFile(level, await first.NewClient().GetAsync($"/levels/{published}.level"));
        using var range = new HttpRequestMessage(HttpMethod.Get, "/content/videos/menu.mp4");
        // Ten bytes, five on each side of the first chunk boundary, so the reply has to be joined
        // from two chunks.
        range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(Storage.S3FileStore.ChunkBytes - 5, Storage.S3FileStore.ChunkBytes + 4);
        using var partial = await first.NewClient().Http.SendAsync(range);
        Assert.Equal(206, (int)partial.StatusCode);
        Assert.Equal(video.AsSpan(Storage.S3FileStore.ChunkBytes - 5, 10).ToArray(), await partial.Content.ReadAsByteArrayAsync());

        Assert.Equal(0, (await first.AdminAsync("remove-video", "menu.mp4")).Code);
        Assert.False(objects.Objects.ContainsKey("videos/menu.mp4"));
    }
}

public sealed partial class PostgresServerTests
{
    [SkippableFact]
    public async Task A_replaced_files_old_chunks_outlive_downloads_in_progress_and_are_then_purged()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock: clock);
        var a = await SignUpAsync(server);
        var wip = await UploadWipAsync(a, LevelBytes.Simple(300));
        // A baseline taken before the replacement, so the later checks compare differences and do
        // not depend on how many chunks other files take.
        var chunks = Rows(server)["stored_file_chunks"];
        var again = await a.Client.SendWithFileAsync("modifywiplevel", WipTargets, LevelBytes.Simple(400),
            ("userid", Id(a)), ("wiplevelid", wip.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("levelname", "Again"), ("levellength", "400"), ("leveliscompletable", "1"), ("levelengine", "1"));
        Assert.Equal("0", again.Status);
        var housekeeping = (Housekeeping)server.Server.Services.GetService(typeof(Housekeeping))!;

        await housekeeping.RunOnceAsync();
        // The clock has not moved since the replacement, so the old chunk must survive this run
        // beside the new one: a baseline of 1 would now read 2.
        Assert.Equal(chunks + 1, Rows(server)["stored_file_chunks"]);
        clock.Advance(TimeSpan.FromHours(2));
        await housekeeping.RunOnceAsync();
        // Two hours on, the count is back at the baseline, and the download below proves that the
        // chunk removed was the old one.
        Assert.Equal(chunks, Rows(server)["stored_file_chunks"]);
        AssertFile(LevelBytes.Simple(400), await a.Client.GetAsync($"/wiplevels/{a.Id}-{wip}.level"));
    }
}
