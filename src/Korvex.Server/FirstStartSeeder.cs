using Korvex.Engine.Storage;
using Korvex.Server.Endpoints;
using Korvex.Server.Levels;
using Korvex.Server.Security;
using Korvex.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Korvex.Server;

/// <summary>Fills an empty store with the sample levels and a welcome note, so a new player sees a populated game.</summary>
public static class FirstStartSeeder
{
    public const string HouseEmail = "levels@korvex.invalid";
    public const string HouseName = "KorvexTeam";
    private const string SeededKey = "seeded";
    private const string SeededStarsKey = "seeded-stars";

    public static async Task SeedAsync(ServerContext ctx, ILogger log)
    {
        if (await ctx.Store.GetSettingAsync(SeededKey) is not null || await ctx.Store.CountUsersAsync() > 0)
        {
            return;
        }
        // The house account has a random password nobody knows: it can publish, nobody can sign in as it.
        var password = ctx.Passwords.Create(System.Security.Cryptography.RandomNumberGenerator.GetBytes(PasswordHasher.ClientHashBytes),
            Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(PasswordHasher.ClientHashBytes)));
        var (outcome, house) = await ctx.Store.CreateUserAsync(new NewUser(HouseEmail, HouseName, password, ctx.Now, Verified: true));
        if (outcome != CreateUserOutcome.Created)
        {
            return;
        }
        var seeded = 0;
        var folder = FindSampleLevels(ctx.Settings);
        // Published last to first, so the browser's newest-first order opens on the gentlest level.
        var files = folder is null ? [] : Directory.GetFiles(folder, "*.level").OrderDescending(StringComparer.Ordinal).ToArray();
        foreach (var file in files)
        {
            var bytes = await File.ReadAllBytesAsync(file);
            var (level, error) = ctx.Levels.Check(bytes);
            if (level is null)
            {
                log.LogWarning("Sample level {File} skipped: {Error}", Path.GetFileName(file), error);
                continue;
            }
            var name = NameOf(file);
            var now = ctx.Now;
            var wip = (await ctx.Store.AddWipLevelAsync(house, name, level.Length, completable: true, LevelActions.LightningEngine, now))!.Value;
            await ctx.Files.WriteAsync(FileNames.Wip(house, wip), bytes);
            var id = await ctx.Store.PublishLevelAsync(new NewLevel(house, wip, name, level.Length, LevelActions.LightningEngine, LevelRules.IsMobileFriendly(level), Certified: true, now,
                SeededDifficulty: ListedStars(file)));
            await ctx.Files.WriteAsync(FileNames.Level(id), bytes);
            seeded++;
        }
        await ctx.Store.AddNewsAsync(ctx.Now, "NEWS", "Welcome to Korvex!",
            "Pick a level in the level browser, or build your own in the level builder and share it with everyone.");
        await ctx.Store.SetSettingAsync(SeededKey, "1");
        log.LogInformation("First start: {Count} sample levels and the welcome news added", seeded);
    }

    /// <summary>
    /// Gives the house levels of a store seeded before the shipped list carried measured stars those stars,
    /// once per store; players' levels and levels already carrying stars are left as they are.
    /// </summary>
    public static async Task SeedStarsAsync(ServerContext ctx, ILogger log)
    {
        if (await ctx.Store.GetSettingAsync(SeededStarsKey) is not null)
        {
            return;
        }
        var house = await ctx.Store.FindUserByEmailAsync(HouseEmail);
        if (house is null)
        {
            await ctx.Store.TryAddSettingAsync(SeededStarsKey, "1");
            return;
        }
        var folder = FindSampleLevels(ctx.Settings);
        var stars = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var file in folder is null ? [] : Directory.GetFiles(folder, "*.level").Order(StringComparer.Ordinal).ToArray())
        {
            if (ListedStars(file) is { } s)
            {
                stars.TryAdd(NameOf(file), s);
            }
        }
        var changed = await ctx.Store.SeedDifficultiesAsync(house.Id, stars, SeededStarsKey);
        if (changed > 0)
        {
            log.LogInformation("{Count} sample levels given their measured stars", changed);
        }
    }

    /// <summary>"first-steps.level" is listed as "First Steps".</summary>
    public static string NameOf(string file)
    {
        // The shipped levels' list beside them names them as the game does; a leading running number is only for the order.
        var words = (ListedName(file) ?? Path.GetFileNameWithoutExtension(file)).Split(['-', '_', ' '], StringSplitOptions.RemoveEmptyEntries)
            .SkipWhile(w => w.All(char.IsAsciiDigit)).ToArray();
        var name = string.Join(' ', words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
        name = new string(name.Where(c => !char.IsControl(c) && c is not ('|' or ';' or '<' or '>')).ToArray());
        if (name.Length > FieldRules.MaxLevelNameLength)
        {
            name = name[..FieldRules.MaxLevelNameLength];
        }
        return name.Length == 0 ? "Sample Level" : name;
    }

    private static string? ListedName(string file) =>
        Listed(file, e => e.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } name ? name : null);

    /// <summary>
    /// The stars the solver measured for the shipped level, so the browser shows them before anyone has
    /// played it; none when the list lacks the level or gives no whole number from 1 to 5.
    /// </summary>
    public static int? ListedStars(string file) =>
        Listed(file, e => e.TryGetProperty("difficulty", out var d) && d.ValueKind == System.Text.Json.JsonValueKind.Number
            && d.TryGetInt32(out var stars) && stars is >= 1 and <= 5 ? stars : (int?)null);

    /// <summary>Reads the file's entry in the shipped levels' list beside it; a missing or unreadable list reads as no entry.</summary>
    private static T? Listed<T>(string file, Func<System.Text.Json.JsonElement, T?> read)
    {
        var manifest = Path.Combine(Path.GetDirectoryName(file) ?? ".", "levels.json");
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(manifest));
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind == System.Text.Json.JsonValueKind.Object && e.TryGetProperty("file", out var f) && f.ValueKind == System.Text.Json.JsonValueKind.String
                    && f.GetString() == Path.GetFileName(file))
                {
                    return read(e);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
        }
        return default;
    }

    private static string? FindSampleLevels(ServerSettings settings)
    {
        if (settings.SampleLevelsFolder is not null)
        {
            return Directory.Exists(settings.SampleLevelsFolder) ? settings.SampleLevelsFolder : null;
        }
        // Next to the program when installed; in the source tree when run from a build folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "levels");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
