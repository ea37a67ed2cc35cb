using Korvex.Server.Levels;
using Korvex.Server.Security;
using Korvex.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Korvex.Server.Endpoints;

/// <summary>
/// The play reports ("game_played"), answered "1" when counted, and also when a report with the same
/// "reportid" was counted before, so a game that resends a report whose answer it lost can drop it.
/// Reports no real play can produce are refused with a status of their own.
/// </summary>
public static class StatisticsEndpoint
{
    /// <summary>
    /// A completed play may come this share of the level's shortest run after the player's previous
    /// play of it: reports travel at different speeds, and the shortest run already assumes the top speed
    /// from the first block.
    /// </summary>
    public const double GapAllowance = 0.8;

    public const int MaxReportIdLength = 64;

    public static async Task<IResult> HandleAsync(HttpContext http, ServerContext ctx)
    {
        return await CommandEndpoint.GuardAsync(http, async () =>
        {
            var form = await CommandEndpoint.ReadFormAsync(http, ctx.Settings, allowFiles: false);
            var r = new CommandRequest(form, CommandRequest.FieldOf(form, "action") ?? "", CommandEndpoint.ClientAddress(http),
                Sessions.FromHeader(http.Request.Headers.Authorization));
            r.RequiredInt("versioncode", 0, int.MaxValue);
            if (r.Required("action", 64) != "game_played")
            {
                throw new CommandError(ServerStatus.UnknownAction, "Unknown action.");
            }
            var userId = r.RequiredNumber("id", 1);
            var won = r.RequiredInt("won", 0, 1) == 1;
            var gems = r.RequiredInt("gems", 0, int.MaxValue);
            var levelId = r.RequiredNumber("levelid", 1);
            var reportId = ReportId(r);
            await Sessions.RequireAsync(ctx, r.BearerToken, userId);
            var level = await ctx.Store.FindLevelAsync(levelId) ?? throw new CommandError(ServerStatus.NotFound, "This level is not on the server.");
            if (gems > LevelRules.MaxGems(level.Length))
            {
                throw new CommandError(ServerStatus.BadField, "That many gems cannot be collected in this level.");
            }
            var burstKey = FormattableString.Invariant($"play:{userId}:{levelId}");
            var limits = ctx.Settings.RateLimits;
            if (await ctx.Limiter.TakeAsync((burstKey, new WindowRule(limits.PlaysPerAccountAndLevel, limits.PlayWindow))) is { } wait)
            {
                throw new CommandError(ServerStatus.TooManyRequests, $"Too many plays of this level reported at once. Try again in {CommandError.Describe(wait)}.", wait);
            }
            var shortest = won ? await ctx.ShortestRuns.SecondsAsync(ctx, level) : 0;
            var gapMs = (long)(shortest * GapAllowance * 1000);
            var (outcome, lastAt) = await ctx.Store.RecordPlayAsync(new ReportedPlay(userId, levelId, won, gems, reportId), ctx.Now, gapMs);
            switch (outcome)
            {
                case PlayOutcome.AlreadyCounted:
                    // The same play again is not a play of its own.
                    await ctx.Limiter.SettleAsync([], [burstKey]);
                    break;
                case PlayOutcome.TooSoon:
                    var after = TimeSpan.FromMilliseconds(Math.Max(1, lastAt + gapMs - ctx.Now));
                    throw new CommandError(ServerStatus.TooManyRequests,
                        $"This level cannot be completed that quickly after your last play of it. Try again in {CommandError.Describe(after)}.", after);
            }
            return "1";
        });
    }

    /// <summary>The client's own id for the report (optional): letters, digits and "-", as a GUID is written.</summary>
    private static string? ReportId(CommandRequest r)
    {
        var id = r.Field("reportid");
        if (id is null)
        {
            return null;
        }
        if (id.Length is 0 or > MaxReportIdLength || !id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-'))
        {
            throw new CommandError(ServerStatus.BadField, "The field \"reportid\" is not a report id.");
        }
        return id;
    }
}
