namespace Korvex.Server.Tests;

/// <summary>What strangers can do to someone else's account without knowing its password.</summary>
public abstract partial class ServerSuite
{
    private static string TokenOf(string link) => link[(link.IndexOf('=', StringComparison.Ordinal) + 1)..];

    private static async Task<string> ConfirmResetAsync(GameClient client, string token)
    {
        var confirm = await client.Http.PostAsync("/account/reset", new FormUrlEncodedContent([new("token", token)]));
        return await confirm.Content.ReadAsStringAsync();
    }

    [SkippableFact]
    public async Task A_strangers_reset_request_leaves_the_owners_pending_link_working()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        var salt = Convert.FromBase64String(a.Salt);
        var ownersHash = GameClient.DeriveHash("Owner789", salt);
        var strangersHash = GameClient.DeriveHash("Stranger789", salt);
        const string subject = "Confirm your new Korvex password";

        Assert.Equal("0", (await a.Client.SendAsync("resetpassword", "email,newhash", ("email", a.Email), ("newhash", ownersHash))).Status);
        var ownersLink = RunningServer.LinkIn((await server.MailsToAsync(a.Email, subject, 1))[0], server.Server.BaseUrl + "/account/reset");
        var stranger = server.NewClient();
        Assert.Equal("0", (await stranger.SendAsync("resetpassword", "email,newhash", ("email", a.Email), ("newhash", strangersHash))).Status);
        var strangersLink = (await server.MailsToAsync(a.Email, subject, 2))
            .Select(m => RunningServer.LinkIn(m, server.Server.BaseUrl + "/account/reset")).Single(l => l != ownersLink);

        // The owner's link still opens and sets exactly the owner's choice.
        Assert.Contains("<form method=\"post\"", await stranger.Http.GetStringAsync(ownersLink), StringComparison.Ordinal);
        Assert.Contains("new password is set", await ConfirmResetAsync(stranger, TokenOf(ownersLink)), StringComparison.Ordinal);
        await SignInAsync(server.NewClient(), a.Email, ownersHash);
        Assert.Equal("-4", (await stranger.SendAsync("loginstagetwo", "userid,hash", ("userid", Id(a)), ("hash", strangersHash))).Status);

        // Once a reset is confirmed the other pending links are void.
        Assert.Contains("Link not valid", await ConfirmResetAsync(stranger, TokenOf(strangersLink)), StringComparison.Ordinal);
        await SignInAsync(server.NewClient(), a.Email, ownersHash);
    }
}
