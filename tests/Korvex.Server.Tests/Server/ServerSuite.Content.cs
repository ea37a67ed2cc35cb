/*
 * Checks what the server offers beside accounts: seeded sample levels and their stars, news,
 * videos, remote configuration, releases and the embedded server's address. Changes go in through
 * sample files, the admin command line or the store, and are read back over HTTP as a game client
 * would see them. The seeding tests start servers repeatedly over one data folder and database,
 * since their point is what a later start adds or leaves alone. Level listings are read by
 * position, with rows split at ';' and fields at '|'.
 */
using Korvex;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Korvex.Server.Tests;

public abstract partial class ServerSuite
{
    /// <summary>
    /// Two of the three files are real levels and the third is only three bytes, so the listing
    /// must have two rows: a broken sample is passed over without stopping the start. The list's
    /// entry for other.level, which has no file, adds no row.
    /// </summary>
    [SkippableFact]
    public async Task A_first_start_seeds_the_sample_levels_and_a_welcome_once()
    {
        var folder = NewFolder();
        var samples = Path.Combine(folder, "samples");
        Directory.CreateDirectory(samples);
        await File.WriteAllBytesAsync(Path.Combine(samples, "01-first-steps.level"), LevelBytes.Simple(400));
        await File.WriteAllBytesAsync(Path.Combine(samples, "sky_high.level"), LevelBytes.Make(1200, jumping: true));
        await File.WriteAllBytesAsync(Path.Combine(samples, "broken.level"), [1, 2, 3]);
        // The shipped list carries the solver's stars; a level it lacks has none.
        await File.WriteAllTextAsync(Path.Combine(samples, "levels.json"), """[{"file": "01-first-steps.level", "name": "First Steps", "difficulty": 2}, {"file": "other.level", "difficulty": 5}]""");
        var pg = await NewDatabaseAsync();
        // Used for both starts, so the second one meets the same samples and the same database as
        // the first.
        void Configure(ServerSettings s)
        {
            s.SampleLevelsFolder = samples;
            s.PostgresConnectionString = pg;
        }

        var server = await StartWithDatabaseAsync(folder, Configure);
        var client = server.NewClient();
        var rows = (await client.SendAsync("getlevels", "action")).Body.Split(';').Select(r => r.Split('|')).ToArray();
        Assert.Equal(2, rows.Length);
        // Published last file first, so the newest, listed first, is the first file; its running number is not part of its name.
        Assert.Equal(["First Steps", "400", "1", "1", FirstStartSeeder.HouseName], [rows[0][2], rows[0][3], rows[0][4], rows[0][5], rows[0][6]]);
        // This level is missing from levels.json, so its name is made from the file name, sky_high
        // becoming Sky High, and its stars are 0.
        Assert.Equal(["Sky High", "1200", "1", "0"], [rows[1][2], rows[1][3], rows[1][4], rows[1][5]]);
        Assert.Equal(["2", "0"], [rows[0][7], rows[1][7]]);
        // The published file must come back byte for byte as it was on disk.
        AssertFile(LevelBytes.Simple(400), await client.GetAsync($"/levels/{rows[0][0]}.level"));

        // The seeded stars stand until the level's players have rated it (ten plays, all failed here).
        var player = await SignUpAsync(server);
        var firstSteps = long.Parse(rows[0][0], CultureInfo.InvariantCulture);
        // Finds the row by level id, so the check does not depend on the listing's order.
        string Stars(string body) => body.Split(';').Select(r => r.Split('|')).Single(r => r[0] == rows[0][0])[7];
        for (var i = 0; i < 10; i++)
        {
            // Read before each play, so the seeded 2 is seen after 0 to 9 plays. Only the tenth
            // play switches the figure to the players' own, which is 5 when nobody has finished.
            Assert.Equal("2", Stars((await client.SendAsync("getlevels", "action")).Body));
            Assert.Equal("1", await player.Client.PlayedAsync(player.Id, firstSteps, 0, 0));
        }
        Assert.Equal("5", Stars((await client.SendAsync("getlevels", "action")).Body));
        var news = (await client.Http.GetStringAsync("/content/getnewsfeed.php")).Split("<br>");
        Assert.Single(news);
        Assert.Equal(4, news[0].Split('|').Length);
        // Shut down by hand rather than at the end of the test, because the next start uses the
        // same folder and database.
        await server.DisposeAsync();

        // Started again over the same store, nothing is added twice.
        var again = await StartWithDatabaseAsync(folder, Configure);
        Assert.Equal(2, (await again.NewClient().SendAsync("getlevels", "action")).Body.Split(';').Length);
        await again.DisposeAsync();
    }

    /// <summary>
    /// A start may fill in missing stars for a store that was seeded without them, but only once
    /// and only on the house's own levels. A setting named seeded-stars marks that it has been
    /// done.
    /// </summary>
    [SkippableFact]
    public async Task A_store_seeded_before_measured_stars_gets_them_once_at_a_later_start()
    {
        var folder = NewFolder();
        var samples = Path.Combine(folder, "samples");
        Directory.CreateDirectory(samples);
        await File.WriteAllBytesAsync(Path.Combine(samples, "01-first-steps.level"), LevelBytes.Simple(400));
        await File.WriteAllBytesAsync(Path.Combine(samples, "02-sky-high.level"), LevelBytes.Make(1200, jumping: true));
        var list = Path.Combine(samples, "levels.json");
        // Each argument is either empty or a ready-made JSON fragment with its leading comma. The
        // doubled dollar sign makes single braces plain text and {{ }} the places filled in.
        Task List(string firstSteps, string skyHigh) => File.WriteAllTextAsync(list,
            $$"""[{"file": "01-first-steps.level", "name": "First Steps"{{firstSteps}}}, {"file": "02-sky-high.level", "name": "Sky High"{{skyHigh}}}]""");
        // Seeded from a list that had measured only one of the two.
        await List("", ", \"difficulty\": 3");
        var pg = await NewDatabaseAsync();
        void Samples(ServerSettings s) => s.SampleLevelsFolder = samples;
        var running = await StartAsync(Samples, dataFolder: folder, database: pg);
        var author = await SignUpAsync(running);
        // The same name as a sample but another author, so a fill-in that matched by name alone
        // would be caught.
        await PublishAsync(running, author, LevelBytes.Simple(300), "First Steps");
        // A store seeded before the stars were measured carries no mark of them.
        await using (var c = Raw(folder, pg))
        {
            await c.OpenAsync();
            // The first start has already set the mark. Removing it makes the next start treat the
            // stars as still to be filled in.
            await ExecAsync(c, "DELETE FROM settings WHERE name = 'seeded-stars'");
        }
        // Builds author/name=stars entries and sorts them ordinally, so one string comparison
        // covers the whole listing whatever its order.
        async Task<string> Stars(RunningServer server) => string.Join(' ', (await server.NewClient().SendAsync("getlevels", "action")).Body.Split(';')
            .Select(r => r.Split('|')).Select(r => $"{(r[6] == author.Username ? "player" : r[6] == FirstStartSeeder.HouseName ? "house" : r[6])}/{r[2]}={r[7]}").Order(StringComparer.Ordinal));
        const string before = "house/First Steps=0 house/Sky High=3 player/First Steps=0";
        // Besides checking the start state, this makes the running instance read its listing
        // before the change, so the later check on it shows that it notices another instance's
        // update.
        Assert.Equal(before, await Stars(running));

        // The next start (a second instance here, so the running one must drop its kept listing) fills in
        // the missing stars only: the player's level of the same name and the already measured level keep theirs.
        await List(", \"difficulty\": 2", ", \"difficulty\": 5");
        var next = await StartAsync(Samples, dataFolder: folder, database: pg);
        const string after = "house/First Steps=2 house/Sky High=3 player/First Steps=0";
        Assert.Equal(after, await Stars(next));
        Assert.Equal(after, await Stars(running));

        // It happens once: a later start with other figures in the list changes nothing, not even the listing's version.
        var store = ((ServerContext)running.Server.Services.GetService(typeof(ServerContext))!).Store;
        // Taken before the third start. If that start wrote to the listing without a visible
        // change, the version would still give it away.
        var version = await store.ListingVersionAsync();
        await next.DisposeAsync();
        await List(", \"difficulty\": 4", ", \"difficulty\": 4");
        await using (var third = await StartAsync(Samples, dataFolder: folder, database: pg))
        {
            Assert.Equal(after, await Stars(third));
        }
        Assert.Equal(version, await store.ListingVersionAsync());
    }

    /// <summary>
    /// An empty listing is a success with an empty body, not an error, and the welcome entry does
    /// not depend on any samples.
    /// </summary>
    [SkippableFact]
    public async Task With_no_sample_levels_a_first_start_still_has_its_welcome()
    {
        await using var server = await StartAsync();
        var client = server.NewClient();
        Assert.Equal(("0", ""), await client.SendAsync("getlevels", "action"));
        var entry = (await client.Http.GetStringAsync("/content/getnewsfeed.php")).Split('|');
        Assert.True(DateTime.TryParse(entry[0], CultureInfo.InvariantCulture, out _));
        Assert.Equal("Welcome to Korvex!", entry[2]);
    }

    /// <summary>
    /// Exit code 0 means the command was carried out and 1 that it was refused. The refusals matter
    /// as much as the successes, since a wrong value accepted here would go out to the game
    /// clients.
    /// </summary>
    [SkippableFact]
    public async Task The_admin_command_line_manages_news_videos_configuration_and_releases()
    {
        await using var server = await StartAsync();
        var client = server.NewClient();
        var a = await SignUpAsync(server);

        Assert.Equal(1, (await server.AdminAsync("verify", "nobody@example.com")).Code);
        Assert.Equal(1, (await server.AdminAsync("certify", "12345")).Code);
        // The feed separates fields with '|', so a title containing one would shift the fields
        // after it.
        Assert.Equal(1, (await server.AdminAsync("post-news", "--title", "Bad|Title", "--text", "x")).Code);
        Assert.Equal(1, (await server.AdminAsync("no-such-command")).Code);

        Assert.Equal(0, (await server.AdminAsync("post-news", "--kind", "update", "--title", "Version 1.1", "--text", "<b>Faster</b> levels")).Code);
        var feed = await client.Http.GetStringAsync("/content/getnewsfeed.php");
        var entries = feed.Split("<br>");
        Assert.Equal(2, entries.Length);
        // The newest entry comes first, ahead of the welcome. The range [1..] skips the date,
        // which differs from run to run.
        Assert.Equal(["UPDATE", "Version 1.1", "<b>Faster</b> levels"], entries[0].Split('|')[1..]);
        // The output has one entry per line with the id in the first tab-separated column.
        var id = (await server.AdminAsync("list-news")).Output.Split('\n')[0].Split('\t')[0];
        Assert.Equal(0, (await server.AdminAsync("remove-news", id)).Code);
        Assert.Single((await client.Http.GetStringAsync("/content/getnewsfeed.php")).Split("<br>"));

        var video = Path.Combine(server.Settings.DataFolder, "intro.mp4");
        await File.WriteAllBytesAsync(video, [0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70]);
        Assert.Equal(1, (await server.AdminAsync("add-video", Path.Combine(server.Settings.DataFolder, "missing.mp4"))).Code);
        Assert.Equal(0, (await server.AdminAsync("add-video", video)).Code);
        var list = await client.Http.GetStringAsync("/content/getbackgroundvideos.php");
        Assert.Equal(server.Server.BaseUrl + "/content/videos/intro.mp4", list);
        Assert.Equal(await File.ReadAllBytesAsync(video), await client.Http.GetByteArrayAsync(list));
        var files = (Storage.IFileStore)server.Server.Services.GetService(typeof(Storage.IFileStore))!;
        // Deletes the file behind the server's back: a video that is still registered but has no
        // file must not be listed.
        await files.DeleteAsync(Storage.FileNames.Video("intro.mp4"));
        Assert.Equal("", await client.Http.GetStringAsync("/content/getbackgroundvideos.php"));
        // The file is put back first, so the empty list after remove-video is the command's doing
        // and not the missing file's.
        await files.WriteAsync(Storage.FileNames.Video("intro.mp4"), await File.ReadAllBytesAsync(video));
        Assert.Equal(0, (await server.AdminAsync("remove-video", "intro.mp4")).Code);
        Assert.Equal("", await client.Http.GetStringAsync("/content/getbackgroundvideos.php"));

        var config = JsonDocument.Parse(await client.Http.GetStringAsync("/content/remoteconfig.json")).RootElement;
        Assert.Equal(7, config.EnumerateObject().Count());
        Assert.Equal(RemoteConfigDefaults.Values["RegularVelocity"], config.GetProperty("RegularVelocity").GetDouble());
        Assert.Equal(1, (await server.AdminAsync("set-config", "WarpVelocity", "3")).Code);
        // A fraction is refused for this setting, while ExtremeVelocity takes 44.5. The whole 6
        // must be served without a decimal part, or GetInt32 below would throw.
        Assert.Equal(1, (await server.AdminAsync("set-config", "GamesPerAdvert", "2.5")).Code);
        Assert.Equal(0, (await server.AdminAsync("set-config", "ExtremeVelocity", "44.5")).Code);
        Assert.Equal(0, (await server.AdminAsync("set-config", "GamesPerAdvert", "6")).Code);
        // Fetched and parsed again, since the earlier JSON element is a snapshot of the old
        // values.
        config = JsonDocument.Parse(await client.Http.GetStringAsync("/content/remoteconfig.json")).RootElement;
        Assert.Equal(44.5, config.GetProperty("ExtremeVelocity").GetDouble());
        Assert.Equal(6, config.GetProperty("GamesPerAdvert").GetInt32());

        // Before a release is set, asking for its version is a 404.
        Assert.Equal(404, (await client.GetAsync("/internal?poll=latest_version_code&id=korvex&platform=windows")).Code);
        var installer = Path.Combine(server.Settings.DataFolder, "setup.exe");
        await File.WriteAllBytesAsync(installer, [0x4d, 0x5a, 1, 2, 3]);
        Assert.Equal(0, (await server.AdminAsync("set-version", "--platform", "windows", "--code", "31", "--name", "1.1.0", "--changelog", "<b>New</b> blocks", "--installer", installer)).Code);
        Assert.Equal("31", await client.Http.GetStringAsync("/internal?poll=latest_version_code&id=korvex&platform=windows"));
        Assert.Equal("1.1.0", await client.Http.GetStringAsync("/internal?poll=latest_version&id=korvex&platform=windows"));
        Assert.Equal("<b>New</b> blocks", await client.Http.GetStringAsync("/internal?poll=changelog&id=korvex&version_code=31"));
        Assert.Equal(await File.ReadAllBytesAsync(installer), await client.Http.GetByteArrayAsync("/download?id=korvex&platform=windows"));
        // The digest the game checks an installer against, recomputed whenever a new installer is set.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(await File.ReadAllBytesAsync(installer))), await client.Http.GetStringAsync("/internal?poll=installer_sha256&id=korvex&platform=windows"));
        // Overwrites the installer at the same path with other bytes, so a digest kept from the
        // first release would be noticed.
        await File.WriteAllBytesAsync(installer, [0x4d, 0x5a, 9]);
        Assert.Equal(0, (await server.AdminAsync("set-version", "--platform", "windows", "--code", "32", "--name", "1.2.0", "--installer", installer)).Code);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData([0x4d, 0x5a, 9])), await client.Http.GetStringAsync("/internal?poll=installer_sha256&id=korvex&platform=windows"));
        Assert.Equal(404, (await client.GetAsync("/internal?poll=installer_sha256&id=korvex&platform=macos")).Code);
        Assert.Equal(404, (await client.GetAsync("/internal?poll=latest_version_code&id=korvex&platform=macos")).Code);
        // Windows has an installer by now, so a platform value that was used as a path could have
        // reached it; it must be a 404 instead.
        Assert.Equal(404, (await client.GetAsync("/download?id=korvex&platform=../windows")).Code);
        Assert.Equal(404, (await client.GetAsync("/internal?poll=latest_version_code&id=other&platform=windows")).Code);

        var level = await PublishAsync(server, a, LevelBytes.Simple());
        Assert.Equal(0, (await server.AdminAsync("certify", level.ToString(CultureInfo.InvariantCulture))).Code);
        // Only one level is published here, so splitting the whole body still finds that row's
        // certified flag at index 4.
        Assert.Equal("1", (await client.SendAsync("getlevels", "action")).Body.Split('|')[4]);
        Assert.Equal(0, (await server.AdminAsync("certify", level.ToString(CultureInfo.InvariantCulture), "--off")).Code);
        Assert.Equal("0", (await client.SendAsync("getlevels", "action")).Body.Split('|')[4]);
    }

    /// <summary>
    /// Both servers run at the same time, so a fixed port would make the second start fail. The
    /// command address exists but answers 405 to a GET, whereas an unknown path is a 404.
    /// </summary>
    [SkippableFact]
    public async Task The_embedded_server_listens_on_loopback_on_a_free_port()
    {
        await using var one = await StartAsync();
        await using var two = await StartAsync();
        Assert.Equal("127.0.0.1", one.Server.BaseAddress.Host);
        Assert.NotEqual(one.Server.BaseAddress.Port, two.Server.BaseAddress.Port);
        Assert.Equal(405, (await one.NewClient().GetAsync("/server.php")).Code);
        Assert.Equal(404, (await one.NewClient().GetAsync("/nothing-here")).Code);
    }

    /// <summary>
    /// Starts an embedded server on a given folder, so a test can come back to the same data. The
    /// caller's settings run after the iteration count is set and could override it. The settings
    /// object is caught inside the callback, which must have run before StartAsync returns, because
    /// RunningServer is given it as not null.
    /// </summary>
    private async Task<RunningServer> StartWithDatabaseAsync(string folder, Action<ServerSettings> configure)
    {
        ServerSettings? used = null;
        var server = await EmbeddedServer.StartAsync(folder, s =>
        {
            s.PasswordIterations = 1000;
            configure(s);
            used = s;
        });
        return new RunningServer(server, used!);
    }
}
