/*
 * Implements the level commands: listing levels, saving and publishing work in progress, and the
 * leaderboard. Each method takes a CommandRequest and returns the reply body, except
 * GetLevelsAsync, which returns a finished result from the kept listing. Methods that act for a
 * user check the cheap fields first, then the session, and read the uploaded file last. Saving and
 * publishing share RequireEngine, RequireName and ReadLevelFileAsync, which throw CommandError to
 * end the request. The level's record lives in the store and its bytes in ctx.Files, under a name
 * built from the ids.
 */
using System.Globalization;
using Korvex.Engine.Storage;
using Korvex.Server.Levels;
using Korvex.Server.Security;
using Korvex.Server.Storage;

namespace Korvex.Server.Endpoints;

/// <summary>Level listings, work-in-progress uploads and publication, and the leaderboard.</summary>
public static class LevelActions
{
    public const int LightningEngine = 1;
    public const int LeaderboardSize = 100;

    /// <summary>"getlevels": the whole reply, from the kept listing.</summary>
    public static async Task<Microsoft.AspNetCore.Http.IResult> GetLevelsAsync(ServerContext ctx, CommandRequest r)
    {
        // Without a user id the listing is answered with no completed levels. An empty "userid" is
        // not null, so it goes on to RequiredNumber and is refused there.
        if (r.Field("userid") is null)
        {
            return await ctx.Listing.AnswerAsync(await ctx.Listing.VersionAsync(), []);
        }
        var state = await Sessions.ListingStateAsync(ctx, r.BearerToken, r.RequiredNumber("userid", 1));
        return await ctx.Listing.AnswerAsync(state.Version, state.Completed);
    }

    /// <summary>
    /// Rows are separated by ";" and fields by "|", with completable written as 1 or 0. The
    /// invariant culture keeps the numbers the same whatever the server's locale.
    /// </summary>
    public static async Task<string> GetWipLevelsAsync(ServerContext ctx, CommandRequest r)
    {
        var me = r.RequiredNumber("userid", 1);
        await Sessions.RequireAsync(ctx, r.BearerToken, me);
        var rows = await ctx.Store.ListWipLevelsAsync(me);
        return string.Join(';', rows.Select(w =>
            string.Create(CultureInfo.InvariantCulture, $"{w.Id}|{w.Name}|{w.Length}|{(w.Completable ? 1 : 0)}|{ServerContext.FormatTime(w.EditedAt)}|{w.Engine}")));
    }

    /// <summary>"uploadwiplevel" (a new level) and "modifywiplevel" (the owner's existing one).</summary>
    public static async Task<string> SaveWipLevelAsync(ServerContext ctx, CommandRequest r, bool isNew)
    {
        var me = r.RequiredNumber("userid", 1);
        // The field is required even for a new level, where its value is not used; the minimum of
        // -1 leaves room for an id that names no existing level.
        var wipId = r.RequiredNumber("wiplevelid", -1);
        var name = r.Required("levelname", 256);
        // Checked for form only and then dropped: the length that gets stored is the one read from
        // the file itself.
        r.RequiredInt("levellength", short.MinValue, short.MaxValue);
        // Only 1 means completable; 0, 2 or -1 are accepted and count as false.
        var completable = r.RequiredInt("leveliscompletable", int.MinValue, int.MaxValue) == 1;
        var engine = RequireEngine(r);
        await Sessions.RequireAsync(ctx, r.BearerToken, me);
        RequireName(name);
        // The file is read and checked before anything is written, so an invalid one leaves
        // neither a record nor a file behind.
        var (bytes, level) = await ReadLevelFileAsync(ctx, r);
        var now = ctx.Now;
        if (isNew)
        {
            var cap = ctx.Settings.MaxWipLevelsPerAccount;
            // The record comes first here because the new id is part of the file name. A null id
            // means the account is at its cap; passing the cap to the store leaves the count and
            // the insert to one call.
            var id = await ctx.Store.AddWipLevelAsync(me, name, level.Length, completable, engine, now, cap)
                ?? throw new CommandError(ServerStatus.NotAllowed,
                    $"You already have {cap} work-in-progress levels on the server, the most it keeps for one player. Open one of them in the builder and save over it instead.");
            await ctx.Files.WriteAsync(FileNames.Wip(me, id), bytes);
            return string.Create(CultureInfo.InvariantCulture, $"{id}|{ServerContext.FormatTime(now)}");
        }
        var wip = await ctx.Store.FindWipLevelAsync(wipId) ?? throw new CommandError(ServerStatus.NotFound, "This work-in-progress level is not on the server.");
        // The session proves who is asking, not whose level this is, so the owner is compared
        // separately before the file is overwritten.
        if (wip.UserId != me)
        {
            throw new CommandError(ServerStatus.NotAllowed, "This work-in-progress level belongs to another player.");
        }
        // File first: a crash between the two leaves the new file with the old listing, never a listing without its file.
        await ctx.Files.WriteAsync(FileNames.Wip(me, wip.Id), bytes);
        await ctx.Store.UpdateWipLevelAsync(wip.Id, name, level.Length, completable, engine, now);
        return string.Create(CultureInfo.InvariantCulture, $"{wip.Id}|{ServerContext.FormatTime(now)}");
    }

    /// <summary>"uploadlevel": publishes the owner's work-in-progress level; verified accounts only.</summary>
    public static async Task<string> PublishAsync(ServerContext ctx, CommandRequest r)
    {
        var me = r.RequiredNumber("userid", 1);
        var wipId = r.RequiredNumber("wiplevelid", 1);
        var name = r.Required("levelname", 256);
        r.RequiredInt("levellength", short.MinValue, short.MaxValue);
        var engine = RequireEngine(r);
        // The session comes before the account and level lookups, so their specific refusals reach
        // only a caller signed in as this user.
        await Sessions.RequireAsync(ctx, r.BearerToken, me);
        RequireName(name);
        var user = await ctx.Store.FindUserByIdAsync(me) ?? throw new CommandError(ServerStatus.NotFound, "This account no longer exists.");
        if (!user.Verified)
        {
            throw new CommandError(ServerStatus.NotAllowed, "Verify your account before publishing levels.");
        }
        var wip = await ctx.Store.FindWipLevelAsync(wipId) ?? throw new CommandError(ServerStatus.NotFound, "Save the level in the builder before publishing it.");
        if (wip.UserId != me)
        {
            throw new CommandError(ServerStatus.NotAllowed, "Only the level's author can publish it.");
        }
        // The published bytes are those sent with this request, not the copy saved earlier; the
        // work-in-progress record serves to prove authorship and to link the two.
        var (bytes, level) = await ReadLevelFileAsync(ctx, r);
        // Length and mobile-friendliness come from the checked file, and a new level starts
        // uncertified. The store issues the id that names the file, so this must precede the
        // write.
        var id = await ctx.Store.PublishLevelAsync(new NewLevel(me, wip.Id, name, level.Length, engine, LevelRules.IsMobileFriendly(level), Certified: false, ctx.Now));
        await ctx.Files.WriteAsync(FileNames.Level(id), bytes);
        return id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Needs no session. Rows keep the store's order, and the username is the last field of each.
    /// </summary>
    public static async Task<string> GetLeaderboardAsync(ServerContext ctx, CommandRequest r)
    {
        var rows = await ctx.Store.LeaderboardAsync(LeaderboardSize);
        return string.Join(';', rows.Select(x =>
            string.Create(CultureInfo.InvariantCulture, $"{x.UserId}|{x.GamesPlayed}|{x.GamesWon}|{x.Gems}|{x.LevelsUploaded}|{x.Username}")));
    }

    /// <summary>
    /// NameProblem returns null for an acceptable name; otherwise its text becomes the message the
    /// client sees.
    /// </summary>
    private static void RequireName(string name)
    {
        if (LevelValidator.NameProblem(name) is { } problem)
        {
            throw new CommandError(ServerStatus.BadField, problem);
        }
    }

    private static int RequireEngine(CommandRequest r)
    {
        // Accepts the full int range so that another engine number, such as 2, is reported as
        // InvalidLevel with a helpful message instead of as a bad field.
        var engine = r.RequiredInt("levelengine", int.MinValue, int.MaxValue);
        if (engine != LightningEngine)
        {
            throw new CommandError(ServerStatus.InvalidLevel, "Only levels in the current file format can be uploaded.");
        }
        return engine;
    }

    /// <summary>
    /// Returns the raw bytes for storage together with the summary that checking them produced, so
    /// callers need not parse the file again.
    /// </summary>
    private static async Task<(byte[] Bytes, LevelSummary Level)> ReadLevelFileAsync(ServerContext ctx, CommandRequest r)
    {
        var files = r.Files.GetFiles("levelfile");
        if (files.Count != 1)
        {
            throw new CommandError(ServerStatus.BadField, "The level file is missing.");
        }
        var file = files[0];
        // Needed besides the request limit, which is 64 KB higher and would let a slightly
        // oversized file through. It also bounds the array allocated next.
        if (file.Length > ctx.Settings.MaxLevelFileBytes)
        {
            throw new CommandError(ServerStatus.InvalidLevel, "The level file is too large.");
        }
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream())
        {
            // A single plain read may return fewer bytes than asked for; this fills the whole
            // array or throws.
            await s.ReadExactlyAsync(bytes);
        }
        // A null level is what marks a refused file; the error text is optional, hence the
        // fallback message.
        var (level, error) = ctx.Levels.Check(bytes);
        if (level is null)
        {
            throw new CommandError(ServerStatus.InvalidLevel, error ?? "The level file could not be read.");
        }
        return (bytes, level);
    }
}
