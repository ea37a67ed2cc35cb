/*
 * Drives the menu's account dialog in a headless host against a server started for each test, then
 * checks the dialog, GlobalManager, the credential file and the mailbox. InitializeAsync starts
 * the server and configures the game from it. StartMenu must come before the dialog helpers, which
 * reach the interface through static instances of the loaded scene. Requests are answered over
 * later frames, so the helpers fill fields, call the handler and let WaitFor run frames until the
 * result shows. The theories call the form checks directly and need no scene.
 */
using System.Globalization;
using System.Runtime.Versioning;
using System.Text.Json;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;
using Korvex.Engine.Net;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Engine.Tests.Net;
using Korvex.Server;
using Korvex.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Tests.Online;

/// <summary>The account dialog in the menu against the real server on 127.0.0.1, as a player meets it.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class AccountTests : IAsyncLifetime
{
    private const string Email = "runner@example.org";
    private const string Password = "Lane-Runner-9";

    private OnlineGame game = null!;

    private HeadlessHost host => game.Host;

    /// <summary>
    /// Looked up at each use, because StartMenu loads the scene again and a kept reference could
    /// belong to the earlier one.
    /// </summary>
    private LucentUIEvents events => LucentUIEvents.Instance!;

    private BlackoutPopup popup => LucentUIManager.Instance!.blackoutPopup!;

    private string CredentialFile => Path.Combine(host.StorageFolder, UserOnlyFileVault.FileName);

    public async Task InitializeAsync()
    {
        // The server as the desktop game runs it for its player.
        game = await OnlineGame.StartAsync(EmbeddedServer.ForThePlayerAtThisComputer);
        // Comes after the server's start, since the base address and the mailbox folder are read
        // from the running server.
        GameStartup.Configure(new GameOptions
        {
            StorageFolder = host.StorageFolder,
            ServerBaseAddress = game.Server.BaseUrl,
            ServerOnThisMachine = true,
            LocalMailboxFolder = game.Server.Services.GetRequiredService<ServerSettings>().LocalMailboxFolder,
        });
        Preferences.SetInt(LucentUIEvents.FirstTimeCompletedKey, 1);
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    /// <summary>A start of the menu, as after a program start: nobody signed in, the stored files as they are.</summary>
    private void StartMenu()
    {
        // Clears only the login held in memory. The credential file stays, which is what lets a
        // later StartMenu sign in by itself. Both resets come before LoadScene, so the new scene
        // does not begin with the state of the last run.
        GlobalManager.SignOutValues();
        LucentUIEvents.ResetRunState();
        host.LoadScene(LucentUIScene.Name);
        host.RunSeconds(0.3f);
    }

    /// <summary>
    /// The half second lets the page change finish before a caller types into its fields or reads
    /// them.
    /// </summary>
    private void OpenDialogAt(string page)
    {
        events.accountShowable!.Show();
        events.ShowAccountPage(page);
        host.RunSeconds(0.5f);
    }

    /// <summary>
    /// Runs frames until the condition holds, 1500 at most. The failure text quotes the popup,
    /// because a refusal by the server is shown there and usually explains why the condition never
    /// came true.
    /// </summary>
    private void WaitFor(string what, Func<bool> condition)
    {
        if (!host.RunUntil(condition, 1500))
        {
            Assert.Fail($"{what}: not so after 1500 frames; the dialog reads \"{popup.titleText?.text}\": \"{popup.contentText?.text}\"");
        }
    }

    /// <summary>
    /// A missing file and a file with an empty map read alike, so a test for a forgotten login
    /// accepts either.
    /// </summary>
    private Dictionary<string, string> StoredLogin() => File.Exists(CredentialFile)
        ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(CredentialFile))!
        : [];

    /// <summary>
    /// Single makes an unknown or doubled page id fail here instead of returning some other page's
    /// state.
    /// </summary>
    private State PageState(string id) => events.accountPageView!.pages.Single(p => p.id == id).currentState;

    /// <summary>
    /// Sets the text directly, without focus or key events; only the test that uses TypeText covers
    /// the keyboard.
    /// </summary>
    private static void Fill(InputField? field, string text) => field!.text = text;

    // Typed characters arrive with the next frame, as they would between two key presses.
    private void TypeText(string text)
    {
        host.Type(text);
        host.RunFrame();
    }

    /// <summary>
    /// Returns as soon as the login is set, while the page may still be changing; callers that read
    /// pages afterwards run another half second first.
    /// </summary>
    private void SignUpThroughTheDialog(string email = Email, string name = "Runner01", string password = Password)
    {
        OpenDialogAt("SignUp");
        Fill(events.accountSignUpEmailTextBox, email);
        Fill(events.accountSignUpUsernameTextBox, name);
        Fill(events.accountSignUpPasswordTextBox, password);
        Fill(events.accountSignUpPasswordConfirmTextBox, password);
        events.SignUp();
        WaitFor("signed in after the sign-up", () => GlobalManager.IsLoggedIn);
    }

    /// <summary>
    /// The player must be signed out beforehand, otherwise the wait is met at once by the old login
    /// and proves nothing.
    /// </summary>
    private void SignInThroughTheDialog(string email, string password)
    {
        OpenDialogAt("SignIn");
        Fill(events.accountSignInEmailTextBox, email);
        Fill(events.accountSignInPasswordTextBox, password);
        events.SignIn();
        WaitFor("signed in", () => GlobalManager.IsLoggedIn);
    }

    /// <summary>
    /// Follows one account through sign-up by keyboard, sign-out, a new start and a second sign-in.
    /// The order matters: the new start shows that sign-out also removed the stored login, and the
    /// last sign-in shows that the account itself is still there.
    /// </summary>
    [Fact]
    public void ASignUpTypedWithTabAndEnterEndsSignedInWithTheLoginRememberedInThePrivateFile()
    {
        StartMenu();
        Assert.Equal("You are not logged in", events.welcomeText!.text);
        OpenDialogAt("SignUp");
        // The page puts the keyboard in its first field; Tab walks the fields, Enter sends the form.
        TypeText(Email);
        host.TapKey(Key.Tab);
        TypeText("Runner01");
        host.TapKey(Key.Tab);
        TypeText(Password);
        host.TapKey(Key.Tab);
        TypeText(Password);
        // Read before Enter is pressed, so a wrong Tab order fails here with the four texts and
        // not later as a refused form.
        Assert.Equal([Email, "Runner01", Password, Password], new[] { events.accountSignUpEmailTextBox, events.accountSignUpUsernameTextBox, events.accountSignUpPasswordTextBox, events.accountSignUpPasswordConfirmTextBox }.Select(f => f!.text));
        host.TapKey(Key.Enter);
        host.RunFrame();
        // One frame after Enter the request is still under way, and the disabled button keeps the
        // form from being sent twice. It must be usable again once the answer is in.
        Assert.False(events.accountSignUpButton!.interactable);
        WaitFor("signed in after the sign-up", () => GlobalManager.IsLoggedIn);
        host.RunSeconds(0.5f);

        Assert.True(events.accountSignUpButton.interactable);
        Assert.Equal("Runner01", GlobalManager.Username);
        Assert.Equal(Email, GlobalManager.UserEmail);
        Assert.NotNull(GlobalManager.SessionToken);
        Assert.Equal("Welcome, Runner01", events.welcomeText.text);
        Assert.Equal(State.Hidden, PageState("SignUp"));
        Assert.Equal(State.Shown, PageState("Profile"));
        Assert.Equal("Runner01", events.accountProfileUsernameText!.text);
        // No password may stay in a field after signing in, and that includes the field of the
        // sign-in page, which was not used.
        Assert.All([events.accountSignUpPasswordTextBox, events.accountSignUpPasswordConfirmTextBox, events.accountSignInPasswordTextBox], f => Assert.Equal("", f!.text));
        Fill(events.accountSignInPasswordTextBox, "abc");
        Assert.Equal("***", events.accountSignInPasswordTextBox!.displayText);

        var stored = StoredLogin();
        Assert.Equal(Email, stored["email"]);
        // Base64 turns every three bytes, or part of them, into four characters, so a 20-byte hash
        // takes seven groups, 28 characters.
        Assert.Equal(28, stored["hash"].Length);
        // An exact comparison: read and write for the owner, and no bit for group or others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CredentialFile));
        Assert.False(Preferences.HasKey("hash"));

        events.SignOut();
        host.RunSeconds(0.5f);
        Assert.False(GlobalManager.IsLoggedIn);
        Assert.Null(GlobalManager.SessionToken);
        Assert.Empty(StoredLogin());
        Assert.Equal(State.Shown, PageState("Action"));
        Assert.Equal("You are not logged in", events.welcomeText.text);

        // After a sign-out the next start stays signed out.
        StartMenu();
        host.RunSeconds(1f);
        Assert.False(GlobalManager.IsLoggedIn);

        SignInThroughTheDialog(Email, Password);
        host.RunSeconds(0.5f);
        Assert.Equal(State.Shown, PageState("Profile"));
        Assert.Equal("", events.accountSignInPasswordTextBox!.text);
    }

    /// <summary>
    /// Three starts of the menu with three kinds of remembered login: the one just stored, the same
    /// pair in the plain preferences, and one the server refuses.
    /// </summary>
    [Fact]
    public void TheMenuSignsInFromTheRememberedLoginMovesAnOldOneOutOfThePreferencesAndDropsARejectedOne()
    {
        StartMenu();
        SignUpThroughTheDialog();
        var stored = StoredLogin();

        StartMenu();
        WaitFor("signed in by itself", () => GlobalManager.IsLoggedIn);
        Assert.Equal("Runner01", GlobalManager.Username);
        Assert.Equal("Welcome, Runner01", events.welcomeText!.text);

        // An earlier version kept the pair in the plain preferences.
        ProtectedStorage.DeleteKey("email");
        ProtectedStorage.DeleteKey("hash");
        // The protected copy was deleted first, so the coming sign-in can only have found the pair
        // in the preferences.
        Preferences.SetString("email", stored["email"]);
        Preferences.SetString("hash", stored["hash"]);
        StartMenu();
        WaitFor("signed in from the old preferences", () => GlobalManager.IsLoggedIn);
        // The pair has to be moved and not just copied: gone from the preferences, and unchanged
        // in the credential file.
        Assert.False(Preferences.HasKey("email") || Preferences.HasKey("hash"));
        Assert.Equal(stored, StoredLogin());

        // Replaces the remembered hash with one that is not the password's. After the refusal the
        // pair must be gone, or each later start would send it and show the error again.
        GlobalManager.RememberLogin(Email, Convert.ToBase64String(new byte[20]));
        StartMenu();
        WaitFor("the refusal shown", () => popup.currentState == State.Shown);
        Assert.StartsWith("Server error -", popup.titleText!.text);
        Assert.False(GlobalManager.IsLoggedIn);
        Assert.Equal("You are not logged in", events.welcomeText!.text);
        Assert.Empty(StoredLogin());
    }

    /// <summary>
    /// One process plays two devices by swapping GlobalManager.SessionToken. The dialog's changes
    /// run under the first token; the second is used only after the password change, to meet its
    /// ended session.
    /// </summary>
    [Fact]
    public void ANameAndPasswordChangeHoldAndThePasswordChangeEndsTheOtherSessionWhichThenSignsOutPlainly()
    {
        StartMenu();
        SignUpThroughTheDialog();
        var mine = GlobalManager.SessionToken;
        var userId = GlobalManager.UserID.ToString(CultureInfo.InvariantCulture);
        // A second device signed in with the same password.
        var salt = GlobalManager.UserSalt!;
        // The login takes a hash made from the password and the account's salt, so the second
        // device computes it as the game would. The session token is the fourth field of the
        // answer, whose fields are separated by bars.
        var hash = Convert.ToBase64String(OnlineManager.ComputeHash(Password, salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize));
        var other = game.Send("loginstagetwo", "userid,hash", GameRequests.Fields(("userid", userId), ("hash", hash))).body.Split('|')[3];
        // Puts the first device's token back, so the dialog steps that follow belong to its
        // session.
        GlobalManager.SessionToken = mine;

        OpenDialogAt("ChangeUsername");
        Assert.Equal("Runner01", events.accountChangeUsernameCurrentUsernameText!.text);
        Fill(events.accountChangeUsernameNewUsernameTextBox, "Runner02");
        events.ChangeUsername();
        WaitFor("the new name", () => GlobalManager.Username == "Runner02");
        host.RunSeconds(0.5f);
        Assert.Equal(State.Shown, PageState("Profile"));
        Assert.Equal("Runner02", events.accountProfileUsernameText!.text);

        OpenDialogAt("ChangePassword");
        Fill(events.accountChangePasswordCurrentPasswordTextBox, Password);
        Fill(events.accountChangePasswordNewPasswordTextBox, "New-Lane-Runner-10");
        Fill(events.accountChangePasswordNewPasswordConfirmTextBox, "New-Lane-Runner-10");
        events.ChangePassword();
        // A password change brings a new salt, so a different salt marks its completion.
        // SequenceEqual compares the bytes; comparing references would not tell whether the
        // content changed.
        WaitFor("the new salt", () => !GlobalManager.UserSalt!.SequenceEqual(salt));
        host.RunSeconds(0.5f);
        Assert.Equal(State.Shown, PageState("Profile"));
        Assert.Equal("", events.accountChangePasswordCurrentPasswordTextBox!.text);
        // The session that made the change goes on working; only the other one ends.
        Assert.Equal("0", game.Send("getwiplevels", "userid", GameRequests.Fields(("userid", userId))).status);

        // The other device's next request meets its ended session: it is signed out once, in plain words.
        GlobalManager.SessionToken = other;
        var refused = game.Send("getwiplevels", "userid", GameRequests.Fields(("userid", userId)));
        Assert.Equal(CommandProtocol.SessionEndedMessage, refused.body);
        host.RunSeconds(0.5f);
        Assert.False(GlobalManager.IsLoggedIn);
        Assert.Null(GlobalManager.SessionToken);
        Assert.Equal("Signed out", popup.titleText!.text);
        Assert.Equal("You are not logged in", events.welcomeText!.text);
        Assert.Empty(StoredLogin());

        popup.Hide();
        // Signing in with the new password proves the change on the server, and the name that
        // comes back proves the same for the rename.
        SignInThroughTheDialog(Email, "New-Lane-Runner-10");
        Assert.Equal("Runner02", GlobalManager.Username);
    }

    [Fact]
    public async Task OnAServerThatWantsVerificationTheProfileAsksForTheMailAgainAndTheLinkVerifies()
    {
        // Has to be set before the sign-up, because whether the account starts out verified is
        // decided there.
        game.Server.Services.GetRequiredService<ServerSettings>().VerifyAccountsAtSignUp = false;
        StartMenu();
        SignUpThroughTheDialog();
        host.RunSeconds(0.5f);
        Assert.False(GlobalManager.UserIsVerified);
        Assert.Equal("Not currently working.", events.accountProfileVerificationText!.text);
        Assert.True(events.accountSendVerificationButton!.entity.activeSelf);

        events.SendVerificationEmail();
        WaitFor("the answer", () => popup.titleText!.text == "Check your email");
        Assert.Equal("We have sent you a new verification email.", popup.contentText!.text);
        // One mail comes from the sign-up and one from the button. The popup may appear before the
        // second is in the mailbox, hence the separate wait.
        WaitFor("both mails", () => LocalMailbox.Read().Count(m => m.subject == "Verify your Korvex account") == 2);
        var link = LocalMailbox.Links(LocalMailbox.Read()[0].text)[0];
        using (var browser = new HttpClient())
        {
            Assert.True((await browser.GetAsync(LocalMailbox.AtCurrentServer(link))).IsSuccessStatusCode);
        }

        popup.Hide();
        // The link was opened outside the game, which still holds the old state; a new sign-in
        // fetches the verified flag from the server.
        events.SignOut();
        SignInThroughTheDialog(Email, Password);
        host.RunSeconds(0.5f);
        Assert.True(GlobalManager.UserIsVerified);
        Assert.False(events.accountSendVerificationButton.entity.activeSelf);
    }

    /// <summary>
    /// Uses requests directly, without the menu. The test never sets the Authorization header
    /// itself, so its presence or absence shows what sending a request adds for the game's server
    /// and for another host.
    /// </summary>
    [Fact]
    public void APlayReportAndADownloadCarryTheSessionAndNoOtherHostSeesIt()
    {
        var userId = game.SignUpAndSignIn(Email, "Runner01", Password);
        var report = NetRequest.PostForm(GlobalManager.ServerAccountsPHP, GameRequests.Fields(
            ("versioncode", "30"), ("action", "game_played"), ("id", userId), ("won", "1"), ("gems", "3"), ("levelid", "1")));
        report.Send();
        Assert.True(FrameLoop.RunUntil(host, () => report.IsDone, 30));
        Assert.Equal("Bearer " + GlobalManager.SessionToken, report.GetRequestHeader("Authorization"));
        // Past the session check: the server goes on to look for the level, which this server does not hold.
        Assert.Equal("-3:This level is not on the server.", report.text.Trim());

        // The same form without a token must be turned away at the session check, which shows that
        // the first answer came from beyond it.
        GlobalManager.SessionToken = null;
        var unsigned = NetRequest.PostForm(GlobalManager.ServerAccountsPHP, GameRequests.Fields(
            ("versioncode", "30"), ("action", "game_played"), ("id", userId), ("won", "1"), ("gems", "3"), ("levelid", "1")));
        unsigned.Send();
        Assert.True(FrameLoop.RunUntil(host, () => unsigned.IsDone, 30));
        Assert.StartsWith(CommandProtocol.NotAllowedStatus + ":", unsigned.text);

        // Names under .invalid never resolve, so no answer is awaited; only the header set by Send
        // is looked at.
        var elsewhere = NetRequest.Get("http://example.invalid/news");
        elsewhere.Send();
        Assert.Null(elsewhere.GetRequestHeader("Authorization"));
    }

    [Fact]
    public async Task OnThisComputersServerAPlayerIsVerifiedAtOnceAndResetsAPasswordThroughTheMailShownInTheGame()
    {
        StartMenu();
        SignUpThroughTheDialog();
        Assert.True(GlobalManager.UserIsVerified);
        host.RunSeconds(0.5f);
        Assert.Equal("Verified", events.accountProfileVerificationText!.text);
        events.SignOut();
        host.RunSeconds(0.5f);

        OpenDialogAt("ResetPassword");
        Fill(events.accountResetPasswordEmailTextBox, Email);
        Fill(events.accountResetPasswordNewPasswordTextBox, "Fresh-Runner-11");
        Fill(events.accountResetPasswordNewPasswordConfirmTextBox, "Fresh-Runner-11");
        events.ResetPasswordChangePassword();
        WaitFor("what happens next, told", () => popup.titleText!.text == "Check your email");
        Assert.Contains("follow the link", popup.contentText!.text);
        Assert.Contains("Mail on this computer", popup.contentText.text);
        // The popup's button leads on to the sign-in page, with the address from the reset form
        // already filled in.
        popup.buttonOne!.onClick.Invoke();
        host.RunSeconds(0.5f);
        Assert.Equal(State.Shown, PageState("SignIn"));
        Assert.Equal(Email, events.accountSignInEmailTextBox!.text);

        // The mail arrives in the game; its link opens against the server's address of this run.
        WaitFor("the mail", () => LocalMailbox.Read().Any(m => m.subject.Contains("new Korvex password", StringComparison.Ordinal)));
        var mail = LocalMailbox.Read().First(m => m.subject.Contains("new Korvex password", StringComparison.Ordinal));
        Assert.Equal(Email, mail.to);
        // The mail contains a working reset link, so its file must have exactly the mode that
        // LocalMail defines.
        Assert.Equal(LocalMail.FileMode, File.GetUnixFileMode(Directory.GetFiles(LocalMailbox.Folder!).First()));
        events.ShowAccountPage("Mail");
        host.RunSeconds(0.5f);
        var opened = new List<string>();
        var systemBrowser = Application.urlOpener;
        // Records the address in place of opening a browser, and returns true to report success.
        // The opener is static, so the finally block restores it even if the row or its button is
        // not found; otherwise later tests would inherit it.
        Application.urlOpener = u =>
        {
            opened.Add(u);
            return true;
        };
        try
        {
            // The row is found by the subject it displays, and Single demands that it has exactly
            // one button.
            var row = events.accountMailList!.transform.Children.Select(c => c.entity)
                .First(e => e.GetComponentsInChildren<Text>().Any(t => t.text == mail.subject));
            row.GetComponentsInChildren<TextButton>().Single().onClick.Invoke();
        }
        finally
        {
            Application.urlOpener = systemBrowser;
        }
        var link = Assert.Single(opened);
        Assert.StartsWith(game.Server.BaseUrl + "/account/reset?token=", link);

        // The player's browser: the page, then its confirm button.
        using (var browser = new HttpClient())
        {
            var page = await browser.GetStringAsync(link);
            Assert.Contains("Confirm new password", page);
            // Query begins with the question mark, so cutting "?token=" leaves the escaped token.
            // It is unescaped before posting because the form content escapes it again; %2B would
            // otherwise arrive as the text %2B and not as a plus sign.
            var token = new Uri(link).Query["?token=".Length..];
            var confirmed = await browser.PostAsync(game.Server.BaseUrl + "/account/reset", new FormUrlEncodedContent([new("token", Uri.UnescapeDataString(token))]));
            Assert.True(confirmed.IsSuccessStatusCode);
        }

        SignInThroughTheDialog(Email, "Fresh-Runner-11");
        Assert.Equal("Runner01", GlobalManager.Username);
    }

    /// <summary>
    /// A null title means the form passes. The name of three spaces counts as missing, not as
    /// invalid. "runner123" lacks a capital and "Rune1" is too short, while "Runner123" is
    /// accepted; the last row keeps a quoted name at a numeric host valid.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> SignUpForms => new()
    {
        { "", "Runner01", Password, Password, "Missing info" },
        { Email, "   ", Password, Password, "Missing info" },
        { "runner@", "Runner01", Password, Password, "Invalid email" },
        { "runner..lane@example.org", "Runner01", Password, Password, "Invalid email" },
        { Email, "Run01", Password, Password, "Invalid username" },
        { Email, "Runner01", Password, Password + "x", "Passwords do not match" },
        { Email, "Runner01", "runner123", "runner123", "Password is too weak" },
        { Email, "Runner01", "Rune1", "Rune1", "Password is too weak" },
        { Email, "Runner01", "Runner123", "Runner123", null },
        { "\"odd name\"@[10.0.0.1]", "Runner01", "Runner123", "Runner123", null },
    };

    [Theory]
    [MemberData(nameof(SignUpForms))]
    public void TheSignUpChecksGiveTheFirstProblemInTheirOrder(string email, string name, string password, string confirm, string? title) =>
        Assert.Equal(title, LucentUIEvents.SignUpProblem(email, name, password, confirm)?.title);

    /// <summary>
    /// The rows fix the order of the checks: an empty name fails on its length before blankness is
    /// considered, while six spaces are long enough and are then reported as missing. "runner01"
    /// passes because the comparison with the current name is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Run01", "Runner01", "Invalid username")]
    [InlineData("", "Runner01", "Invalid username")]
    [InlineData("      ", "Runner01", "Missing info")]
    [InlineData("Runner01", "Runner01", "Username the same")]
    [InlineData("runner01", "Runner01", null)]
    public void TheNameChecks(string name, string current, string? title) =>
        Assert.Equal(title, LucentUIEvents.ChangeUsernameProblem(name, current)?.title);

    /// <summary>
    /// The current password is only checked for being present: an empty one is reported even though
    /// the two new ones match.
    /// </summary>
    [Theory]
    [InlineData("Runner123", "Runner123", "", "Missing info")]
    [InlineData("Runner123", "Runner124", "old", "Passwords do not match")]
    [InlineData("runner123", "runner123", "old", "Password is too weak")]
    [InlineData("Runner123", "Runner123", "old", null)]
    public void TheNewPasswordChecks(string fresh, string confirm, string current, string? title) =>
        Assert.Equal(title, LucentUIEvents.NewPasswordProblem(fresh, confirm, current)?.title);

    /// <summary>
    /// The row ending in a newline matters because $ in a .NET pattern also matches just before a
    /// final newline, so a pattern closed that way would let it through.
    /// </summary>
    [Theory]
    [InlineData("runner@example.org", true)]
    [InlineData("RUNNER@EXAMPLE.ORG", true)]
    [InlineData("first.last+tag@mail.example.co", true)]
    [InlineData("\"quoted\"@example.org", true)]
    [InlineData("user@[192.168.0.1]", true)]
    [InlineData(".runner@example.org", false)]
    [InlineData("runner.@example.org", false)]
    [InlineData("runner@example", false)]
    [InlineData("runner@example.org\n", false)]
    [InlineData("runner example@example.org", false)]
    public void TheEmailRuleIsThePatternOverTheWholeText(string email, bool valid) => Assert.Equal(valid, LucentUIEvents.ValidateEmail(email));

    /// <summary>
    /// Thousands of repeated characters with an ending that cannot match would make a backtracking
    /// pattern try a huge number of splits; the check has to come back with false.
    /// </summary>
    [Fact]
    public void ALongCraftedAddressIsRefusedRatherThanHangingTheMenu() =>
        Assert.False(LucentUIEvents.ValidateEmail(new string('a', 5000) + "@" + string.Concat(Enumerable.Repeat("a-", 3000)) + "!"));

    [Fact]
    public void TheMessagesOfTheDialogAppearWhenTheFormsAreSentAndNothingIsSentWithABadAddress()
    {
        StartMenu();
        OpenDialogAt("SignIn");
        Fill(events.accountSignInEmailTextBox, "not-an-address");
        Fill(events.accountSignInPasswordTextBox, Password);
        events.SignIn();
        host.RunSeconds(0.5f);
        Assert.Equal(("Invalid email", "Ensure your email adress is valid."), (popup.titleText!.text, popup.contentText!.text));
        // The form was stopped before a request began, so the button is usable.
        Assert.True(events.accountSignInButton!.interactable);

        Fill(events.accountSignInEmailTextBox, "nobody@example.org");
        events.SignIn();
        // The popup already shows the earlier message, so the wait is for its title to change, not
        // for it to appear.
        WaitFor("the refusal", () => popup.titleText.text.StartsWith("Server error -", StringComparison.Ordinal));
        Assert.False(GlobalManager.IsLoggedIn);

        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The date text is compared under a fixed culture, and the finally block puts the old
            // one back for whatever runs next on this thread.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("Joined on 2021-03-04 17:05", LucentUIEvents.JoinDateText(new DateTime(2021, 3, 4, 17, 5, 0)));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
