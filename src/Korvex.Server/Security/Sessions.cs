using Korvex.Server.Storage;

namespace Korvex.Server.Security;

/// <summary>Session tokens: issued at sign-in, carried as "Authorization: Bearer", expiring after 30 idle days.</summary>
public static class Sessions
{
    public static readonly TimeSpan IdleLifetime = TimeSpan.FromDays(30);

    public static async Task<string> IssueAsync(ServerContext ctx, long userId)
    {
        var token = Tokens.New();
        await ctx.Store.AddSessionAsync(Tokens.Hash(token), userId, ctx.Now);
        return token;
    }

    /// <summary>The token's user, or null for a missing, malformed, unknown or expired token.</summary>
    public static async Task<long?> UserOfAsync(ServerContext ctx, string? token)
    {
        if (!Tokens.LooksValid(token))
        {
            return null;
        }
        var now = ctx.Now;
        return await ctx.Store.UseSessionAsync(Tokens.Hash(token!), now, now - (long)IdleLifetime.TotalMilliseconds);
    }

    /// <summary>Refuses the request unless its token belongs to exactly the user it names.</summary>
    public static async Task RequireAsync(ServerContext ctx, string? token, long claimedUserId) =>
        Require(await UserOfAsync(ctx, token), claimedUserId);

    /// <summary>
    /// The signed-in listing's state, its session checked as <see cref="RequireAsync"/> checks it but
    /// read in the same round trip as the listing's version and the player's completions.
    /// </summary>
    public static async Task<ListingState> ListingStateAsync(ServerContext ctx, string? token, long claimedUserId)
    {
        if (!Tokens.LooksValid(token))
        {
            Require(null, claimedUserId);
        }
        var state = await ctx.Listing.StateAsync(claimedUserId, Tokens.Hash(token!));
        Require(state.SessionUser, claimedUserId);
        return state;
    }

    private static void Require(long? user, long claimedUserId)
    {
        if (user is null)
        {
            throw new CommandError(ServerStatus.NotAllowed, CommandProtocol.SessionEndedMessage);
        }
        if (user != claimedUserId)
        {
            throw new CommandError(ServerStatus.NotAllowed, "This request is not allowed for your account.");
        }
    }

    /// <summary>The token of an "Authorization: Bearer" header value, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string prefix = "Bearer ";
        return header is not null && header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            ? header[prefix.Length..].Trim()
            : null;
    }
}
