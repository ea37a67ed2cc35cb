using Korvex.Server.Levels;
using Korvex.Server.Security;
using Microsoft.AspNetCore.Http;

namespace Korvex.Server.Endpoints;

/// <summary>The play reports ("game_played"), answered "1" when counted.</summary>
public static class StatisticsEndpoint
{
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
            await Sessions.RequireAsync(ctx, r.BearerToken, userId);
            var level = await ctx.Store.FindLevelAsync(levelId) ?? throw new CommandError(ServerStatus.NotFound, "This level is not on the server.");
            if (gems > LevelRules.MaxGems(level.Length))
            {
                throw new CommandError(ServerStatus.BadField, "That many gems cannot be collected in this level.");
            }
            await ctx.Store.RecordPlayAsync(userId, levelId, won, gems, ctx.Now);
            return "1";
        });
    }
}
