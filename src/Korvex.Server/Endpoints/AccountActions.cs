using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvex.Server.Security;
using Korvex.Server.Storage;

namespace Korvex.Server.Endpoints;

/// <summary>Sign-up, the two-stage sign-in, name and password changes, and the password reset.</summary>
public static class AccountActions
{
    public const string VerifyKind = "verify";
    public const string ResetKind = "reset";

    private static readonly TimeSpan SignInWindow = TimeSpan.FromMinutes(15);
    private static readonly TimeSpan HourWindow = TimeSpan.FromHours(1);
    private static readonly TimeSpan VerifyLinkLifetime = TimeSpan.FromDays(7);
    private static readonly TimeSpan ResetLinkLifetime = TimeSpan.FromHours(1);

    private const string WrongCredentials = "Wrong email or password.";
    private const string SlowDown = "Too many attempts. Please wait a few minutes and try again.";

    public static async Task<string> CreateAccountAsync(ServerContext ctx, CommandRequest r)
    {
        var email = RequireEmail(r);
        var username = r.Required("username", 256);
        var hash = RequireHash(r, "hash");
        var salt = r.Required("salt", 64);
        RequireSalt(salt);
        if (FieldRules.UsernameProblem(username) is { } problem)
        {
            throw new CommandError(ServerStatus.BadField, problem);
        }
        if (!ctx.Limiter.TryAcquire("signup-client:" + r.ClientAddress, ctx.Settings.RateLimits.SignUpPerClient, HourWindow))
        {
            throw new CommandError(ServerStatus.TooManyRequests, SlowDown);
        }
        var (outcome, id) = await ctx.Store.CreateUserAsync(new NewUser(email, username, ctx.Passwords.Create(hash, salt), ctx.Now, Verified: ctx.Settings.VerifyAccountsAtSignUp));
        switch (outcome)
        {
            case CreateUserOutcome.EmailTaken:
                throw new CommandError(ServerStatus.Taken, "An account with this email address already exists.");
            case CreateUserOutcome.NameTaken:
                throw new CommandError(ServerStatus.Taken, "This username is already taken.");
        }
        var token = Tokens.New();
        await ctx.Store.AddEmailTokenAsync(Tokens.Hash(token), new EmailTokenRecord(id, VerifyKind, null, ctx.Now + (long)VerifyLinkLifetime.TotalMilliseconds));
        ctx.Mail.Enqueue(email, "Verify your Korvex account",
            $"Hello {username},\n\nWelcome to Korvex! Follow this link to verify your account, so you can publish your levels:\n\n" +
            $"{ctx.PublicAddress}/account/verify?token={token}\n\nThe link works for seven days. If you did not sign up, ignore this message.\n");
        return "Account created. Check your email to verify it.";
    }

    public static async Task<string> LoginStageOneAsync(ServerContext ctx, CommandRequest r)
    {
        var email = RequireEmail(r);
        var limits = ctx.Settings.RateLimits;
        if (!ctx.Limiter.TryAcquire("signin-client:" + r.ClientAddress, limits.SignInPerClient, SignInWindow)
            || !ctx.Limiter.TryAcquire("signin-email:" + email.ToLowerInvariant(), limits.SignInPerAccount, SignInWindow))
        {
            throw new CommandError(ServerStatus.TooManyRequests, SlowDown);
        }
        var user = await ctx.Store.FindUserByEmailAsync(email);
        if (user is not null)
        {
            return $"{user.Id}|{user.Password.ClientSalt}";
        }
        // An unknown address gets a stable made-up id and salt, so the reply does not tell who has an account.
        var pepper = await ctx.PepperAsync();
        var idBytes = HMACSHA256.HashData(pepper, Encoding.UTF8.GetBytes("id:" + email.ToLowerInvariant()));
        var saltBytes = HMACSHA256.HashData(pepper, Encoding.UTF8.GetBytes("salt:" + email.ToLowerInvariant()));
        var span = Math.Max(await ctx.Store.MaxUserIdAsync(), 100) + 50;
        var fakeId = 1 + (long)(BitConverter.ToUInt64(idBytes, 0) % (ulong)span);
        return $"{fakeId}|{Convert.ToBase64String(saltBytes, 0, PasswordHasher.ClientHashBytes)}";
    }

    public static async Task<string> LoginStageTwoAsync(ServerContext ctx, CommandRequest r)
    {
        var userId = r.RequiredNumber("userid", 1);
        var hash = RequireHash(r, "hash");
        var limits = ctx.Settings.RateLimits;
        var accountKey = "signin-account:" + userId.ToString(CultureInfo.InvariantCulture);
        if (!ctx.Limiter.TryAcquire("signin-client:" + r.ClientAddress, limits.SignInPerClient, SignInWindow)
            || ctx.Limiter.IsExhausted(accountKey, limits.SignInPerAccount, SignInWindow))
        {
            throw new CommandError(ServerStatus.TooManyRequests, SlowDown);
        }
        var user = await ctx.Store.FindUserByIdAsync(userId);
        if (user is null || !PasswordHasher.Verify(user.Password, hash))
        {
            ctx.Limiter.TryAcquire(accountKey, limits.SignInPerAccount, SignInWindow);
            throw new CommandError(ServerStatus.NotAllowed, WrongCredentials);
        }
        var token = await Sessions.IssueAsync(ctx, user.Id);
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
        if (!await ctx.Store.RenameUserAsync(userId, name))
        {
            throw new CommandError(ServerStatus.Taken, "This username is already taken.");
        }
        return "Username changed.";
    }

    public static async Task<string> ChangePasswordAsync(ServerContext ctx, CommandRequest r)
    {
        var userId = r.RequiredNumber("userid", 1);
        var current = RequireHash(r, "currenthash");
        RequireSalt(r.Required("currentsalt", 64));
        var fresh = RequireHash(r, "newhash");
        var freshSalt = r.Required("newsalt", 64);
        RequireSalt(freshSalt);
        await Sessions.RequireAsync(ctx, r.BearerToken, userId);
        var accountKey = "signin-account:" + userId.ToString(CultureInfo.InvariantCulture);
        if (ctx.Limiter.IsExhausted(accountKey, ctx.Settings.RateLimits.SignInPerAccount, SignInWindow))
        {
            throw new CommandError(ServerStatus.TooManyRequests, SlowDown);
        }
        var user = await ctx.Store.FindUserByIdAsync(userId) ?? throw new CommandError(ServerStatus.NotFound, "This account no longer exists.");
        if (!PasswordHasher.Verify(user.Password, current))
        {
            ctx.Limiter.TryAcquire(accountKey, ctx.Settings.RateLimits.SignInPerAccount, SignInWindow);
            throw new CommandError(ServerStatus.NotAllowed, "Your current password is not correct.");
        }
        await ctx.Store.SetPasswordAsync(userId, ctx.Passwords.Create(fresh, freshSalt));
        // Everyone else who knew the old password is signed out; the device that changed it stays signed in.
        await ctx.Store.RevokeSessionsAsync(userId, Tokens.Hash(r.BearerToken!));
        return "Password changed.";
    }

    public static async Task<string> SendResetEmailAsync(ServerContext ctx, CommandRequest r)
    {
        var email = RequireEmail(r);
        LimitReset(ctx, r, email);
        var user = await ctx.Store.FindUserByEmailAsync(email);
        if (user is not null)
        {
            ctx.Mail.Enqueue(user.Email, "Resetting your Korvex password",
                $"Hello {user.Username},\n\nSomeone asked to reset the password of your Korvex account. To choose a new one, " +
                "enter it on the game's reset page; we will then send you a link that confirms it. " +
                "Your password does not change until you follow that link.\n\nIf this was not you, ignore this message.\n");
        }
        return "If an account uses this address, we have sent it an email.";
    }

    public static async Task<string> ResetPasswordAsync(ServerContext ctx, CommandRequest r)
    {
        var email = RequireEmail(r);
        var fresh = RequireHash(r, "newhash");
        LimitReset(ctx, r, email);
        var user = await ctx.Store.FindUserByEmailAsync(email);
        if (user is not null)
        {
            var pending = ctx.Passwords.Create(fresh, user.Password.ClientSalt);
            var payload = string.Join('|', pending.ClientSalt, pending.ServerSalt, pending.Hash, pending.Iterations.ToString(CultureInfo.InvariantCulture));
            var token = Tokens.New();
            await ctx.Store.RemoveEmailTokensAsync(user.Id, ResetKind);
            await ctx.Store.AddEmailTokenAsync(Tokens.Hash(token), new EmailTokenRecord(user.Id, ResetKind, payload, ctx.Now + (long)ResetLinkLifetime.TotalMilliseconds));
            ctx.Mail.Enqueue(user.Email, "Confirm your new Korvex password",
                $"Hello {user.Username},\n\nFollow this link to confirm the new password you chose in the game:\n\n" +
                $"{ctx.PublicAddress}/account/reset?token={token}\n\nThe link works for one hour. Until you follow it, your old password stays in place. " +
                "If you did not ask for this, ignore this message.\n");
        }
        return "Check your email and follow the link to confirm your new password.";
    }

    /// <summary>Applies a confirmed reset: the new password, and every session signed out.</summary>
    public static async Task<bool> ConfirmResetAsync(ServerContext ctx, string? token)
    {
        if (!Tokens.LooksValid(token))
        {
            return false;
        }
        var t = await ctx.Store.TakeEmailTokenAsync(Tokens.Hash(token!));
        if (t is null || t.Kind != ResetKind || t.ExpiresAt < ctx.Now || t.Payload is null)
        {
            return false;
        }
        var parts = t.Payload.Split('|');
        await ctx.Store.SetPasswordAsync(t.UserId, new PasswordRecord(parts[0], parts[1], parts[2], int.Parse(parts[3], CultureInfo.InvariantCulture)));
        await ctx.Store.RevokeSessionsAsync(t.UserId, null);
        return true;
    }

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
        return await ctx.Store.SetVerifiedAsync(t.UserId, true);
    }

    private static void LimitReset(ServerContext ctx, CommandRequest r, string email)
    {
        var limits = ctx.Settings.RateLimits;
        if (!ctx.Limiter.TryAcquire("reset-client:" + r.ClientAddress, limits.ResetPerClient, HourWindow)
            || !ctx.Limiter.TryAcquire("reset-email:" + email.ToLowerInvariant(), limits.ResetPerAccount, HourWindow))
        {
            throw new CommandError(ServerStatus.TooManyRequests, SlowDown);
        }
    }

    private static string RequireEmail(CommandRequest r)
    {
        var email = r.Required("email", FieldRules.MaxEmailLength);
        if (!FieldRules.IsEmail(email))
        {
            throw new CommandError(ServerStatus.BadField, "Ensure your email address is valid.");
        }
        return email;
    }

    private static byte[] RequireHash(CommandRequest r, string name) =>
        PasswordHasher.DecodeExact(r.Required(name, 64), PasswordHasher.ClientHashBytes)
        ?? throw new CommandError(ServerStatus.BadField, $"The field \"{name}\" is not a password hash.");

    private static void RequireSalt(string salt)
    {
        if (PasswordHasher.DecodeExact(salt, PasswordHasher.ClientHashBytes) is null)
        {
            throw new CommandError(ServerStatus.BadField, "The password salt is malformed.");
        }
    }
}
