/*
 * Runs one operator command against the store and file store and turns the result into a process
 * exit code. RunAsync opens and migrates the store, then hands over to RunCommandAsync, whose
 * switch on the first argument does the work and writes results to the output writer. Bad input
 * and refused operations are thrown as AdminError, which RunAsync catches and prints to the error
 * writer. Commands that touch several records or files write them in a deliberate order, so that
 * what is listed or announced already exists.
 */
using System.Globalization;
using System.Security.Cryptography;
using Korvex.Server.Endpoints;
using Korvex.Server.Storage;

namespace Korvex.Server.Admin;

/// <summary>"Korvex.Server admin ...": the operator's commands, run straight against the store.</summary>
public static class AdminCommandLine
{
    /// <summary>
    /// Shown alone when no command is given, and appended to the errors for a missing argument and
    /// an unknown command. It is plain text with no link to the switch in RunCommandAsync, so a new
    /// command has to be added in both places.
    /// </summary>
    public const string Usage = """
        Korvex.Server admin COMMAND [--data DIR | --postgres CONNECTION]

          verify EMAIL                         mark an account as verified
          certify LEVEL-ID [--off]             mark a published level as certified (or not)
          post-news --title T --text X [--kind K]   post a news entry (kind NEWS by default)
          remove-news NEWS-ID                  remove a news entry
          list-news                            list the news entries with their ids
          add-video FILE                       copy a video into the server and list it
          remove-video NAME                    stop listing a video and delete its file
          list-videos                          list the videos
          set-config KEY VALUE                 set a remote-configuration value
          show-config                          show the remote configuration
          set-version --platform P --code N --name NAME [--changelog TEXT | --changelog-file FILE] [--installer FILE]
                                               publish the latest version for windows, macos or linux
        """;

    /// <summary>
    /// Returns 0 when the command succeeded, 1 when it ended in an AdminError, and 2 when no
    /// command was given. Other exceptions, such as an I/O failure, are not caught here and reach
    /// the caller.
    /// </summary>
    public static async Task<int> RunAsync(ServerSettings settings, IReadOnlyList<string> args, IReadOnlyDictionary<string, string> options, TextWriter output, TextWriter error)
    {
        if (args.Count == 0)
        {
            error.WriteLine(Usage);
            return 2;
        }
        // The schema is brought up to date before the command runs, so commands can rely on it.
        // With no arguments the method has already returned, and no store is opened.
        await using var store = KorvexServerApp.CreateStore(settings);
        await store.MigrateAsync();
        try
        {
            // The await matters: returning the bare task would leave the try block before the
            // command had finished, so an AdminError would miss the catch and the store would be
            // disposed while still in use.
            return await RunCommandAsync(store, KorvexServerApp.CreateFiles(settings, store), args, options, output);
        }
        catch (AdminError e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Carries a message meant for the operator as it stands; RunAsync prints it without a stack
    /// trace.
    /// </summary>
    private sealed class AdminError(string message) : Exception(message);

    private static async Task<int> RunCommandAsync(IKorvexStore store, IFileStore files, IReadOnlyList<string> args, IReadOnlyDictionary<string, string> options, TextWriter output)
    {
        // Index 0 is the command itself, so operands start at 1: for "set-config KEY VALUE",
        // Arg(2, ...) gives VALUE.
        string Arg(int i, string what) => args.Count > i ? args[i] : throw new AdminError($"{args[0]}: {what} is missing.\n\n{Usage}");
        // An option given with an empty value counts as missing, just like one that was left out.
        string Option(string name) => options.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new AdminError($"{args[0]}: {name} is missing.\n\n{Usage}");
        // NumberStyles.None admits digits alone: "42" and "0" pass, while "-5", "+5", " 5" and
        // "1,000" are refused. A number too large for a long gets the same error.
        long Number(string text) => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new AdminError($"\"{text}\" is not a number.");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        switch (args[0])
        {
            case "verify":
            {
                var user = await store.FindUserByEmailAsync(Arg(1, "the e-mail address")) ?? throw new AdminError("No account has this e-mail address.");
                await store.SetVerifiedAsync(user.Id, true);
                output.WriteLine($"Account {user.Id} ({user.Username}) is verified.");
                return 0;
            }
            case "certify":
            {
                var id = Number(Arg(1, "the level id"));
                // The presence of --off decides; its value is not looked at.
                var on = !options.ContainsKey("--off");
                if (!await store.SetCertifiedAsync(id, on))
                {
                    throw new AdminError($"There is no published level {id}.");
                }
                output.WriteLine($"Level {id} is {(on ? "certified" : "no longer certified")}.");
                return 0;
            }
            case "post-news":
            {
                // The kind is stored in upper case, so "--kind event" becomes "EVENT". An absent
                // or empty kind falls back to NEWS instead of raising an error.
                var kind = options.TryGetValue("--kind", out var k) && k.Length > 0 ? k.ToUpperInvariant() : "NEWS";
                var title = Option("--title");
                var text = Option("--text");
                foreach (var (what, value) in new[] { ("kind", kind), ("title", title), ("text", text) })
                {
                    // "|" and "<br>" separate the fields and entries of the feed.
                    if (value.Contains('|', StringComparison.Ordinal) || value.Contains("<br>", StringComparison.OrdinalIgnoreCase))
                    {
                        throw new AdminError($"The {what} cannot contain \"|\" or \"<br>\".");
                    }
                }
                var id = await store.AddNewsAsync(now, kind, title, text);
                output.WriteLine($"News entry {id} posted.");
                return 0;
            }
            case "remove-news":
            {
                var id = Number(Arg(1, "the news id"));
                if (!await store.RemoveNewsAsync(id))
                {
                    throw new AdminError($"There is no news entry {id}.");
                }
                output.WriteLine($"News entry {id} removed.");
                return 0;
            }
            case "list-news":
                // Lists at most 1000 entries, one per line with tab-separated fields; the first
                // field is the id that remove-news takes.
                foreach (var n in await store.ListNewsAsync(1000))
                {
                    output.WriteLine($"{n.Id}\t{ServerContext.FormatTime(n.PostedAt)}\t{n.Kind}\t{n.Title}");
                }
                return 0;
            case "add-video":
            {
                var videoFile = Arg(1, "the video file");
                // Drops the folders, so "clips/intro.mp4" is checked, stored and listed as
                // "intro.mp4". Adding a file of the same name from another folder therefore
                // targets the same stored name.
                var name = Path.GetFileName(videoFile);
                if (!ContentEndpoints.VideoFileName().IsMatch(name))
                {
                    throw new AdminError("A video's file name must be letters, digits, '.', '-' or '_' and end in .mp4, .webm, .mkv, .mov or .ogv.");
                }
                if (!File.Exists(videoFile))
                {
                    throw new AdminError($"{videoFile} does not exist.");
                }
                await using (var source = File.OpenRead(videoFile))
                {
                    await files.WriteAsync(FileNames.Video(name), source);
                }
                // Listed after the copy has completed: if reading or writing fails, the exception
                // skips this line and no entry is made for a partial file.
                await store.AddVideoAsync(name, now);
                output.WriteLine($"Video {name} added.");
                return 0;
            }
            case "remove-video":
            {
                var name = Arg(1, "the video name");
                // The pattern is tested first, so a malformed name reaches neither the store nor
                // the file deletion below. Both failures give the same message.
                if (!ContentEndpoints.VideoFileName().IsMatch(name) || !await store.RemoveVideoAsync(name))
                {
                    throw new AdminError($"There is no video {name}.");
                }
                // Deleted after the entry is gone, the reverse of add-video, so the list does not
                // name a file that has already been removed.
                await files.DeleteAsync(FileNames.Video(name));
                output.WriteLine($"Video {name} removed.");
                return 0;
            }
            case "list-videos":
                foreach (var v in await store.ListVideosAsync())
                {
                    output.WriteLine(v.FileName);
                }
                return 0;
            case "set-config":
            {
                var key = Arg(1, "the key");
                var value = Arg(2, "the value");
                // Problem gives null for an acceptable pair and otherwise the text to show, so
                // nothing is stored unless the pair passes.
                if (RemoteConfig.Problem(key, value) is { } problem)
                {
                    throw new AdminError(problem);
                }
                await store.SetSettingAsync(RemoteConfig.SettingPrefix + key, value);
                output.WriteLine($"{key} = {value}");
                return 0;
            }
            case "show-config":
            {
                var stored = await store.GetSettingsAsync(RemoteConfig.SettingPrefix);
                // Walks the known keys, not the stored settings, so keys still at their default
                // are shown too, marked "(default)".
                foreach (var (key, value, _) in RemoteConfig.Keys)
                {
                    var shown = stored.TryGetValue(RemoteConfig.SettingPrefix + key, out var v) ? v : value.ToString(CultureInfo.InvariantCulture) + " (default)";
                    output.WriteLine($"{key} = {shown}");
                }
                return 0;
            }
            case "set-version":
            {
                var platform = Option("--platform");
                if (!UpdateEndpoints.Platforms.Contains(platform))
                {
                    throw new AdminError($"--platform must be one of {string.Join(", ", UpdateEndpoints.Platforms)}.");
                }
                var code = Number(Option("--code"));
                var name = Option("--name");
                // --changelog wins when both options are given, even if it is empty. The file is
                // read before anything is stored, so an unreadable one stops the command with
                // nothing changed. Null means neither option was given, and the stored change log
                // is then left alone.
                string? changelog = options.TryGetValue("--changelog", out var c) ? c
                    : options.TryGetValue("--changelog-file", out var f) ? await File.ReadAllTextAsync(f) : null;
                // Without --installer, the stored installer and its digest stay as they are while
                // the name and code below still change.
                if (options.TryGetValue("--installer", out var installer))
                {
                    if (!File.Exists(installer))
                    {
                        throw new AdminError($"{installer} does not exist.");
                    }
                    // The digest of exactly the bytes stored, so the game checks what it will be served.
                    string sha256;
                    await using (var source = File.OpenRead(installer))
                    await using (var hashing = new HashingStream(source))
                    {
                        await files.WriteAsync(FileNames.Installer(platform), hashing);
                        // Taken after WriteAsync has read the stream, because the digest covers
                        // the bytes read so far, and before the block ends, because disposing the
                        // stream disposes the hash.
                        sha256 = hashing.HexDigest();
                    }
                    await store.SetSettingAsync(UpdateEndpoints.Sha256Key(platform), sha256);
                    output.WriteLine($"Installer for {platform}: SHA-256 {sha256}");
                }
                if (changelog is not null)
                {
                    // The key depends on the code and not on the platform: publishing code 12 for
                    // windows and then for linux writes the same change log entry, and the later
                    // text replaces the earlier.
                    await store.SetSettingAsync(UpdateEndpoints.ChangelogKey(code), changelog);
                }
                await store.SetSettingAsync(UpdateEndpoints.NameKey(platform), name);
                // The code last: a poll never sees a new code before its name and change log exist.
                await store.SetSettingAsync(UpdateEndpoints.CodeKey(platform), code.ToString(CultureInfo.InvariantCulture));
                output.WriteLine($"Latest {platform} version: {name} ({code}).");
                return 0;
            }
            default:
                // Ends with exit code 1 through AdminError, unlike the empty command line, which
                // gives 2.
                throw new AdminError($"Unknown admin command \"{args[0]}\".\n\n{Usage}");
        }
    }
}
