/*
 * Handles account requests from the game and the links that confirm them, with all state kept in
 * the store reached through ServerContext. Request methods check their fields, then the session or
 * rate limit where one applies, and throw CommandError to refuse; otherwise they return the reply
 * text. Sign-in takes two calls: stage one gives the id and salt the client needs, and stage two
 * checks the hash and issues a session token. Sign-up and password reset store a hashed, expiring
 * token and mail the raw one, which ConfirmVerificationAsync or ConfirmResetAsync later redeems.
 */
using System.Globalization;
using Korvex.Server.Security;
using Korvex.Server.Storage;

namespace Korvex.Server.Endpoints;

/// <summary>Sign-up, the two-stage sign-in, name and password changes, and the password reset.</summary>
public static class AccountActions
{
    /// <summary>
    /// The kind is stored with each token and compared on redemption, so a verification link cannot
    /// confirm a password reset, nor the other way round.
    /// </summary>
    public const string VerifyKind = "verify";
    public const string ResetKind = "reset";

    /// <summary>
    /// Added to the current time in milliseconds: seven days is 604,800,000 and one hour 3,600,000.
    /// The mail texts spell out "seven days" and "one hour" by hand, so a change here needs one
    /// there too.
    /// </summary>
    private static readonly TimeSpan VerifyLinkLifetime = TimeSpan.FromDays(7);
    private static readonly TimeSpan ResetLinkLifetime = TimeSpan.FromHours(1);

    /// <summary>
    /// One text for an unknown account and for a wrong password, so the reply does not tell them
    /// apart.
    /// </summary>
    private const string WrongCredentials = "Wrong email or password.";

    /// <summary>
    /// Creates the account from a password hash and salt computed by the client; the password
    /// itself is not among the fields read. A verification mail goes with it unless the settings
    /// verify accounts at sign-up.
    /// </summary>
    public static async Task<string> CreateAccountAsync(ServerContext ctx, CommandRequest r)
    {
        var email = RequireEmail(r);
        if (Mail.MailAddresses.TryParse(email) is null)
        {
            throw new CommandError(ServerStatus.BadField, "We cannot send mail to this address. Check it for typing mistakes.");
        }
        var username = r.Required("username", 256);
        var hash = RequireHash(r, "hash");
        var salt = r.Required("salt", 64);
        RequireSalt(salt);
        if (FieldRules.UsernameProblem(username) is { } problem)
        {
            throw new CommandError(ServerStatus.BadField, problem);
        }
        var limits = ctx.Settings.RateLimits;
        // TakeAsync gives null when the request may go on, otherwise the time to wait. It comes
        // after the field checks, so a malformed request uses up no allowance, but before the
        // store is asked, so an attempt that ends in a taken name does count.
        if (await ctx.Limiter.TakeAsync(("signup-client:" + r.ClientAddress, new WindowRule(limits.SignUpPerClient, limits.SignUpWindow))) is { } wait)
        {
            throw CommandError.TooManyRequests(wait);
        }
        // On the server of the player's own computer the account is verified at once and needs no link.
        var verified = ctx.Settings.VerifyAccountsAtSignUp;
        // The raw token appears in the mail alone; the store gets its hash, and redeeming a link
        // hashes the token again to find the record.
        var token = Tokens.New();
        var mail = verified ? null : ctx.Mail.Compose(email, VerifySubject, VerifyText(ctx, username, token));
        // User, token and mail go to the store in one call, so this code has no step between them
        // at which an account could be left without its link. With no mail, no token is passed
        // either.
        var (outcome, _) = await ctx.Store.CreateUserAsync(new NewUser(email, username, ctx.Passwords.Create(hash, salt), ctx.Now, Verified: verified),
            mail is null ? null : (Tokens.Hash(token), VerifyKind, ctx.Now + (long)VerifyLinkLifetime.TotalMilliseconds, mail));
        // The two refusals throw, so neither the wake-up nor the success reply is reached; any
        // other outcome falls through as success.
        switch (outcome)
        {
            case CreateUserOutcome.EmailTaken:
                throw new CommandError(ServerStatus.Taken, "An account with this email address already exists.");
            case CreateUserOutcome.NameTaken:
                throw new CommandError(ServerStatus.Taken, "This username is already taken.");
        }
        ctx.Mail.Wake();
        return verified ? "Account created." : "Account created. Check your email to verify it.";
    }

    /// <summary>"sendverificationemail": a new verification link for the signed-in account, if it still needs one.</summary>
    public static async Task<string> SendVerificationEmailAsync(ServerContext ctx, CommandRequest r)
    {
        var userId = r.RequiredNumber("userid", 1);
        // The session must belong to the user id in the request, so one account cannot have mail
        // sent for another. A refusal has to come as an exception, since no result is looked at.
        await Sessions.RequireAsync(ctx, r.BearerToken, userId);
        var user = await ctx.Store.FindUserByIdAsync(userId) ?? throw new CommandError(ServerStatus.NotFound, "This account no longer exists.");
        // Answered before the limiter, so asking again once verified costs no allowance.
        if (user.Verified)
        {
            return "Your account is already verified.";
        }
        var limits = ctx.Settings.RateLimits;
        // Counted by account and not by client address, so switching networks does not bring a
        // fresh allowance.
        if (await ctx.Limiter.TakeAsync((string.Create(CultureInfo.InvariantCulture, $"verifymail:{userId}"), new WindowRule(limits.VerifyMailPerAccount, limits.MailWindow))) is { } wait)
        {
            throw CommandError.TooManyRequests(wait);
        }
        var token = Tokens.New();
        // Composed before the token is stored: an address that cannot be mailed ends here and
        // leaves no token behind.
        var mail = ctx.Mail.Compose(user.Email, VerifySubject, VerifyText(ctx, user.Username, token))
            ?? throw new CommandError(ServerStatus.BadField, "We cannot send mail to the address of this account.");
        // The payload is null because a verification link has nothing to carry beyond the account
        // and its kind.
        await ctx.Store.AddEmailTokenAsync(Tokens.Hash(token), new EmailTokenRecord(userId, VerifyKind, null, ctx.Now + (long)VerifyLinkLifetime.TotalMilliseconds), mail);
        ctx.Mail.Wake();
        return "We have sent you a new verification email.";
    }

    private const string VerifySubject = "Verify your Korvex account";

    private static string VerifyText(ServerContext ctx, string username, string token) =>
        $"Hello {username},\n\nWelcome to Korvex! Follow this link to verify your account, so you can publish your levels:\n\n" +
        $"{ctx.PublicAddress}/account/verify?token={token}\n\nThe link works for seven days. If you did not sign up, ignore this message.\n";

    /// <summary>
    /// Gives "id|salt". The client needs the salt to compute its password hash, and sends the id
    /// back as "userid" in stage two.
    /// </summary>
    public static async Task<string> LoginStageOneAsync(ServerContext ctx, CommandRequest r)
    {
        // Not rate-limited: it cannot fail, tells nothing about the account, and counting it let anyone
        // lock an owner out by asking for the address.
        var email = RequireEmail(r);
        var user = await ctx.Store.FindUserByEmailAsync(email);
        // Made up for every address, so a known one is answered in the same time as an unknown one.
        var pepper = await ctx.PepperAsync();
        var madeUp = $"{MadeUpAccount.Id(pepper, email, await ctx.Store.MaxUserIdAsync())}|{MadeUpAccount.Salt(pepper, email)}";
        // Both answers have the same shape, so an unknown address yields an id and a salt instead
        // of an error that would reveal it.
        return user is not null ? $"{user.Id}|{user.Password.ClientSalt}" : madeUp;
    }

    /// <summary>
    /// Checks the hash the client computed with the salt from stage one and, if it matches, opens a
    /// session.
    /// </summary>
    public static async Task<string> LoginStageTwoAsync(ServerContext ctx, CommandRequest r)
    {
        var userId = r.RequiredNumber("userid", 1);
        var hash = RequireHash(r, "hash");
        var guard = await SignInGuard.ForAsync(ctx, userId, r.ClientAddress, r.BearerToken);
        // Must come before the password check, so the guard can refuse an attempt before it learns
        // anything. It also precedes the lookup, so ids without an account pass through it as
        // well.
        await guard.BeginAsync();
        var user = await ctx.Store.FindUserByIdAsync(userId);
        if (user is null || !PasswordHasher.Verify(user.Password, hash))
        {
            throw new CommandError(ServerStatus.NotAllowed, WrongCredentials);
        }
        // Reached on a match alone; a wrong password has already left by the exception, and the
        // guard is not told of a success.
        await guard.SucceededAsync();
        var token = await Sessions.IssueAsync(ctx, user.Id);
        // Four fields in fixed order: username, creation time, "1" or "0" for verified, and the
        // session token. The client has to read them by position.
        return $"{user.Username}|{ServerContext.FormatTime(user.CreatedAt)}|{(user.Verified ? "1" : "0")}|{token}";
    }

    public static async Task<string> ChangeUsernameAsync(ServerContext ctx, CommandRequest r)
    {
        var userId = r.RequiredNumber("userid", 1);
        var name = r.Required("newusername", 256);
        await Sessions.RequireAsync(ctx, r.BearerToken, userId);
        if (FieldRules.UsernameProblem(name) is { } problem)
        {
            throw new CommandError(ServerStatus.BadField, problem);
        }
        // The store decides whether the name is free as part of the rename; a separate lookup
        // beforehand could be overtaken by another request taking the same name.
        if (!await ctx.Store.RenameUserAsync(userId, name))
        {
            throw new CommandError(ServerStatus.Taken, "This username is already taken.");
        }
        return "Username changed.";
    }

    /// <summary>
    /// Needs both a valid session and the current password, so a session token alone is not enough
    /// to take over the password.
    /// </summary>
    public static async Task<string> ChangePasswordAsync(ServerContext ctx, CommandRequest r)
    {
        var userId = r.RequiredNumber("userid", 1);
        var current = RequireHash(r, "currenthash");
        RequireSalt(r.Required("currentsalt", 64));
        var fresh = RequireHash(r, "newhash");
        var freshSalt = r.Required("newsalt", 64);
        RequireSalt(freshSalt);
        await Sessions.RequireAsync(ctx, r.BearerToken, userId);
        // The same guard as in stage two, so guessing the current password through this command is
        // held to the sign-in rules. It is set up after the session check, so strangers do not get
        // this far.
        var guard = await SignInGuard.ForAsync(ctx, userId, r.ClientAddress, r.BearerToken);
        await guard.BeginAsync();
        var user = await ctx.Store.FindUserByIdAsync(userId) ?? throw new CommandError(ServerStatus.NotFound, "This account no longer exists.");
        if (!PasswordHasher.Verify(user.Password, current))
        {
            throw new CommandError(ServerStatus.NotAllowed, "Your current password is not correct.");
        }
        await guard.SucceededAsync();
        // The new password is stored before sessions are revoked. The other way round, someone
        // could sign in with the old password in between and keep that session.
        await ctx.Store.SetPasswordAsync(userId, ctx.Passwords.Create(fresh, freshSalt));
        // Everyone else who knew the old password is signed out; the device that changed it stays signed in.
        await ctx.Store.RevokeSessionsAsync(userId, Tokens.Hash(r.BearerToken!));
        return "Password changed.";
    }

    /// <summary>
    /// Sends an explanation with no link and no token; nothing about the account changes here.
    /// </summary>
    public static async Task<string> SendResetEmailAsync(ServerContext ctx, CommandRequest r)
    {
        var email = RequireEmail(r);
        // Counted before the lookup, so known and unknown addresses use up the allowance alike.
        await LimitResetAsync(ctx, r, email);
        var user = await ctx.Store.FindUserByEmailAsync(email);
        // A stand-in is stored for an unknown address, so both cost the same write.
        await ctx.Mail.SendLaterAsync(user is null ? ctx.Mail.StandIn() : ctx.Mail.Compose(user.Email, "Resetting your Korvex password",
            $"Hello {user.Username},\n\nSomeone asked to reset the password of your Korvex account. To choose a new one, " +
            "enter it on the game's reset page; we will then send you a link that confirms it. " +
            "Your password does not change until you follow that link.\n\nIf this was not you, ignore this message.\n"));
        return "If an account uses this address, we have sent it an email.";
    }

    /// <summary>
    /// Leaves the password untouched: the new one is hashed and parked in the token's payload until
    /// ConfirmResetAsync redeems the link.
    /// </summary>
    public static async Task<string> ResetPasswordAsync(ServerContext ctx, CommandRequest r)
    {
        var email = RequireEmail(r);
        var fresh = RequireHash(r, "newhash");
        await LimitResetAsync(ctx, r, email);
        var user = await ctx.Store.FindUserByEmailAsync(email);
        // Hashed for an unknown address too, so that the reply takes as long either way.
        var pending = ctx.Passwords.Create(fresh, user?.Password.ClientSalt ?? "");
        if (user is not null)
        {
            // ConfirmResetAsync splits this by position: client salt, server salt, hash,
            // iterations, so parts[3] is the iteration count. Change the two together. The client
            // salt is the account's existing one, so the salt given out in stage one stays the
            // same after a reset.
            var payload = string.Join('|', pending.ClientSalt, pending.ServerSalt, pending.Hash, pending.Iterations.ToString(CultureInfo.InvariantCulture));
            // Each request gets a link of its own; an earlier pending link stays as it was, since anyone may
            // send this request and must not be able to cancel or replace the owner's.
            var token = Tokens.New();
            var mail = ctx.Mail.Compose(user.Email, "Confirm your new Korvex password",
                $"Hello {user.Username},\n\nFollow this link to confirm the new password you chose in the game:\n\n" +
                $"{ctx.PublicAddress}/account/reset?token={token}\n\nThe link works for one hour. Until you follow it, your old password stays in place. " +
                "If you did not ask for this, ignore this message.\n");
            // An address that cannot be mailed stores no token, and the caller still gets the
            // usual reply.
            if (mail is not null)
            {
                await ctx.Store.AddEmailTokenAsync(Tokens.Hash(token), new EmailTokenRecord(user.Id, ResetKind, payload, ctx.Now + (long)ResetLinkLifetime.TotalMilliseconds), mail);
                ctx.Mail.Wake();
            }
        }
        else
        {
            await ctx.Mail.SendLaterAsync(ctx.Mail.StandIn());
        }
        // The same reply whether or not the address has an account.
        return "Check your email and follow the link to confirm your new password.";
    }

    /// <summary>Applies a confirmed reset: the new password, and every session signed out.</summary>
    public static async Task<bool> ConfirmResetAsync(ServerContext ctx, string? token)
    {
        // A missing or malformed token is turned away without asking the store.
        if (!Tokens.LooksValid(token))
        {
            return false;
        }
        var t = await ctx.Store.TakeEmailTokenAsync(Tokens.Hash(token!));
        // Unknown, wrong-kind, expired and payload-less tokens all give the same false. A link is
        // still good in the very millisecond it expires, since the comparison is strict.
        if (t is null || t.Kind != ResetKind || t.ExpiresAt < ctx.Now || t.Payload is null)
        {
            return false;
        }
        var parts = t.Payload.Split('|');
        await ctx.Store.SetPasswordAsync(t.UserId, new PasswordRecord(parts[0], parts[1], parts[2], int.Parse(parts[3], CultureInfo.InvariantCulture)));
        // The other pending links were made for the old password; following one later must not undo this one.
        await ctx.Store.RemoveEmailTokensAsync(t.UserId, ResetKind);
        // Null names no session to keep, unlike ChangePasswordAsync, which spares the caller's
        // own: whoever follows the link has to sign in again with the new password.
        await ctx.Store.RevokeSessionsAsync(t.UserId, null);
        return true;
    }

    /// <summary>
    /// Marks the account verified if the token is known, of the right kind and not expired;
    /// otherwise returns false without saying which check failed.
    /// </summary>
    public static async Task<bool> ConfirmVerificationAsync(ServerContext ctx, string? token)
    {
        if (!Tokens.LooksValid(token))
        {
            return false;
        }
        var t = await ctx.Store.TakeEmailTokenAsync(Tokens.Hash(token!));
        if (t is null || t.Kind != VerifyKind || t.ExpiresAt < ctx.Now)
        {
            return false;
        }
        // The store's answer is held until the leftover links are removed, then returned, so the
        // cleanup happens whichever way it went.
        var verified = await ctx.Store.SetVerifiedAsync(t.UserId, true);
        // The account's other verification links have nothing left to do.
        await ctx.Store.RemoveEmailTokensAsync(t.UserId, VerifyKind);
        return verified;
    }

    /// <summary>
    /// Counted per address and client together, and per client: a stranger's requests use up only the
    /// stranger's allowance, never the owner's.
    /// </summary>
    private static async Task LimitResetAsync(ServerContext ctx, CommandRequest r, string email)
    {
        var limits = ctx.Settings.RateLimits;
        // Both counters are asked in one call, and a wait from it refuses the request. The address
        // is trimmed and lower-cased, so changing its case does not open a new counter. Both reset
        // steps draw on the same counters, so a player who requests the mail and then sets a
        // password uses two turns.
        if (await ctx.Limiter.TakeAsync(
                ($"reset:{email.Trim().ToLowerInvariant()}:{r.ClientAddress}", new WindowRule(limits.ResetPerAccount, limits.MailWindow)),
                ("reset-client:" + r.ClientAddress, new WindowRule(limits.ResetPerClient, limits.MailWindow))) is { } wait)
        {
            throw CommandError.TooManyRequests(wait);
        }
    }

    /// <summary>
    /// Returns the address as the client sent it, without trimming or changing case; callers that
    /// need a uniform key, such as LimitResetAsync, make their own.
    /// </summary>
    private static string RequireEmail(CommandRequest r)
    {
        var email = r.Required("email", FieldRules.MaxEmailLength);
        if (!FieldRules.IsEmail(email))
        {
            throw new CommandError(ServerStatus.BadField, "Ensure your email address is valid.");
        }
        return email;
    }

    /// <summary>
    /// DecodeExact gives null unless the text decodes to exactly ClientHashBytes bytes, so callers
    /// get a hash of the right size or a BadField error naming the field.
    /// </summary>
    private static byte[] RequireHash(CommandRequest r, string name) =>
        PasswordHasher.DecodeExact(r.Required(name, 64), PasswordHasher.ClientHashBytes)
        ?? throw new CommandError(ServerStatus.BadField, $"The field \"{name}\" is not a password hash.");

    /// <summary>
    /// Holds the salt to the same byte length as a client hash. The decoded bytes are dropped,
    /// because callers pass the salt on as text.
    /// </summary>
    private static void RequireSalt(string salt)
    {
        if (PasswordHasher.DecodeExact(salt, PasswordHasher.ClientHashBytes) is null)
        {
            throw new CommandError(ServerStatus.BadField, "The password salt is malformed.");
        }
    }
}
