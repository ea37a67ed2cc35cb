/*
 * Turns what the player types into requests to the server and takes the answers over into
 * GlobalManager. A button handler reads its fields, checks them and calls Run, which starts a
 * routine that keeps the button busy while the matching Process method talks to the server. Most
 * exchanges go through Ask, which fills a ReplyHolder and shows a refusal; the Process method then
 * tests the holder and stops on failure. Signing in takes two requests, because the salt from the
 * first is needed before a typed password can be hashed for the second. The texts do not watch
 * GlobalManager, so a change there has to be followed by RepaintAccountInformation, which
 * ShowAccountPage also calls.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Net;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The account side of the menu controller: the account dialog's handlers, the checks on what the player types,
/// the sign-in, sign-up, name, password and reset exchanges with the server, and the automatic sign-in from the
/// remembered login.
/// </summary>
public partial class LucentUIEvents
{
    public Text? welcomeText;

    public InputField? accountSignInEmailTextBox;
    public InputField? accountSignInPasswordTextBox;
    public InputField? accountSignUpEmailTextBox;
    public InputField? accountSignUpUsernameTextBox;
    public InputField? accountSignUpPasswordTextBox;
    public InputField? accountSignUpPasswordConfirmTextBox;
    public Text? accountProfileUsernameText;
    public Text? accountProfileEmailText;
    public Text? accountProfileJoinDateText;
    public Text? accountProfileVerificationText;
    public Text? accountChangeUsernameCurrentUsernameText;
    public InputField? accountChangeUsernameNewUsernameTextBox;
    public InputField? accountChangePasswordCurrentPasswordTextBox;
    public InputField? accountChangePasswordNewPasswordTextBox;
    public InputField? accountChangePasswordNewPasswordConfirmTextBox;
    public InputField? accountResetPasswordEmailTextBox;
    public InputField? accountResetPasswordNewPasswordTextBox;
    public InputField? accountResetPasswordNewPasswordConfirmTextBox;

    /// <summary>The buttons that start each exchange; each shows a busy state while its request is under way.</summary>
    public TextButton? accountSignInButton;
    public TextButton? accountSignUpButton;
    public TextButton? accountChangeUsernameButton;
    public TextButton? accountChangePasswordButton;
    public TextButton? accountResetPasswordSendEmailButton;
    public TextButton? accountResetPasswordButton;

    /// <summary>On the profile of an account that is not verified yet: asks for the verification mail again.</summary>
    public TextButton? accountSendVerificationButton;

    /// <summary>
    /// Before the "@" comes either a quoted text or a name without two dots in a row that ends in a
    /// letter or digit. After it comes either four groups of one to three digits in square brackets
    /// or a dotted domain whose last label has 2 to 24 characters. The classes list small letters
    /// only, so the pattern depends on RegexOptions.IgnoreCase.
    /// </summary>
    public const string EmailPattern = "^(?(\")(\".+?(?<!\\\\)\"@)|(([0-9a-z]((\\.(?!\\.))|[-!#\\$%&'\\*\\+/=\\?\\^`\\{\\}\\|~\\w])*)(?<=[0-9a-z])@))(?(\\[)(\\[(\\d{1,3}\\.){3}\\d{1,3}\\])|(([0-9a-z][-0-9a-z]*[0-9a-z]*\\.)+[a-z0-9][\\-a-z0-9]{0,22}[a-z0-9]))$";
    /// <summary>
    /// Made of lookaheads that each start at the beginning, so the required characters may come in
    /// any order. "Abcdefg1" passes with exactly 8 characters, while "abcdefg1" fails for want of a
    /// capital. The match itself has no length, so it cannot be compared with the length of the
    /// text as ValidateEmail does.
    /// </summary>
    public const string PasswordPattern = "^(?=.*[a-z])(?=.*[A-Z])(?=.*[0-9])(?=.{8,})";
    /// <summary>
    /// The InvalidUsername message spells this number out as text, so the two have to change
    /// together.
    /// </summary>
    public const int MinimumUsernameLength = 6;

    public const string JoinDateFormat = "Joined on {0:yyyy-MM-dd HH:mm}";

    public static readonly (string title, string message) MissingInfo = ("Missing info", "Ensure you fill in all fields.");
    public static readonly (string title, string message) InvalidEmail = ("Invalid email", "Ensure your email adress is valid.");
    public static readonly (string title, string message) InvalidUsername = ("Invalid username", "Ensure your username is at least 6 characters long.");
    public static readonly (string title, string message) PasswordsDiffer = ("Passwords do not match", "Ensure you type your password correctly and confirm it.");
    /// <summary>
    /// The list in this message mirrors the four conditions of PasswordPattern; a change to one
    /// needs the same change to the other.
    /// </summary>
    public static readonly (string title, string message) PasswordTooWeak = ("Password is too weak",
        "Your password is not strong enough. Make sure it:<br><br>• Contains at least 1 lowercase character<br>• Contains at least 1 uppercase character<br>• Contains at least 1 number<br>• Is at least 8 characters long");
    public static readonly (string title, string message) UsernameSame = ("Username the same", "Enter a different username in order to change it.");

    /// <summary>
    /// Ends in a space because ShowServerError appends the status directly to it.
    /// </summary>
    public const string ServerErrorTitle = "Server error ";

    // The e-mail pattern backtracks on long crafted input; a check that runs too long counts as a failure.
    private static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(250);
    /// <summary>
    /// CultureInvariant keeps the case folding the same on every device; under Turkish rules, for
    /// one, "I" and "i" are not a pair.
    /// </summary>
    private static readonly Regex EmailRule = new(EmailPattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, PatternTimeout);
    /// <summary>
    /// Case must count here, since the pattern asks for small and capital letters separately.
    /// </summary>
    private static readonly Regex PasswordRule = new(PasswordPattern, RegexOptions.None, PatternTimeout);

    /// <summary>
    /// A field that is not set comes through as null, so the caller has to skip those entries. A
    /// new password field on any page belongs in this list too.
    /// </summary>
    private IEnumerable<InputField?> PasswordFields() =>
    [
        accountSignInPasswordTextBox, accountSignUpPasswordTextBox, accountSignUpPasswordConfirmTextBox,
        accountChangePasswordCurrentPasswordTextBox, accountChangePasswordNewPasswordTextBox, accountChangePasswordNewPasswordConfirmTextBox,
        // The reset page's new password is no less secret than the others.
        accountResetPasswordNewPasswordTextBox, accountResetPasswordNewPasswordConfirmTextBox,
    ];

    /// <summary>
    /// Returns as soon as the routine is started, so GlobalManager.IsLoggedIn does not yet tell the
    /// outcome when this call comes back.
    /// </summary>
    partial void StartAutomaticSignIn() => SignInFromPreferences();

    // ----- validation -----

    public static bool ValidateEmail(string email)
    {
        try
        {
            // "$" would also accept a final line break; the rule is about the whole text.
            var match = EmailRule.Match(email);
            return match.Success && match.Length == email.Length;
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    public static bool ValidatePassword(string password)
    {
        try
        {
            // Looks only for the kinds of characters and the length; blank text and the
            // confirmation are checked by the callers.
            return PasswordRule.IsMatch(password);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    private static bool Blank(string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// A field that is not set reads as empty text, so a form with a missing field fails its checks
    /// instead of throwing.
    /// </summary>
    private static string Read(InputField? field) => field?.text ?? "";

    // ----- pages -----

    public void ChooseAccountPage() => ShowAccountPage(GlobalManager.IsLoggedIn ? "Profile" : "Action");

    // Every page that is showing slides out (ShowAccountPage does that); sliding out a page that is already out of
    // sight would restart its hide over the page coming in.
    public void AccountGoBack() => ChooseAccountPage();

    /// <summary>Shows one page of the dialog, sliding out whichever was showing; every page shows what is current when it comes in.</summary>
    public void ShowAccountPage(string id)
    {
        // Comes before the switch so that the page slides in with current values already on it.
        RepaintAccountInformation();
        accountPageView?.SwitchTo(id);
    }

    private void SwitchAccountPage(string from, string to)
    {
        accountPageView?.HidePage(from);
        ShowAccountPage(to);
    }

    /// <summary>
    /// Copies the account values from GlobalManager into whichever texts are set. It has to run
    /// after each change to those values, because nothing else here writes them to the profile, the
    /// name page or the welcome line.
    /// </summary>
    public void RepaintAccountInformation()
    {
        SetText(accountProfileUsernameText, GlobalManager.Username);
        SetText(accountProfileEmailText, GlobalManager.UserEmail);
        SetText(accountProfileJoinDateText, JoinDateText(GlobalManager.UserCreationDate));
        SetText(accountProfileVerificationText, GlobalManager.UserIsVerified ? "Verified" : "Not currently working.");
        SetText(accountChangeUsernameCurrentUsernameText, GlobalManager.Username);
        SetText(welcomeText, GlobalManager.IsLoggedIn ? "Welcome, " + GlobalManager.Username : "You are not logged in");
        // Offered only to a signed-in player whose account is unverified; a signed-out player has
        // no account to send the mail for.
        accountSendVerificationButton?.entity.SetActive(GlobalManager.IsLoggedIn && !GlobalManager.UserIsVerified);
    }

    public static string JoinDateText(DateTime created) => string.Format(CultureInfo.CurrentCulture, JoinDateFormat, created);

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }

    // ----- messages -----

    public void ShowErrorPopup(string one, string two)
    {
        // Without a manager or a popup to show, the message goes to the log so that it is not
        // lost.
        if (LucentUIManager.Instance?.blackoutPopup is not { } popup)
        {
            Log.Warning($"{one}: {two}");
            return;
        }
        popup.SetContent(one, two, BlackoutPopupSeverity.Error, BlackoutPopupStyle.Ok, () =>
        {
            popup.Hide();
            // Closing an error also brings the multiplayer pages back to "Action", whichever
            // exchange raised it, account errors included.
            multiplayerPageView?.ShowPage("Action");
        }, null);
        popup.Show();
    }

    private void ShowErrorPopup((string title, string message) message) => ShowErrorPopup(message.title, message.message);

    private void ShowServerError(ServerReply reply) => ShowErrorPopup(ServerErrorTitle + reply.status, PlayerWords(reply));

    /// <summary>
    /// The server writes its error bodies for players; the transport's own texts ("Connection refused
    /// (127.0.0.1:5080)") are not, so they come after a sentence that says what happened.
    /// </summary>
    public static string PlayerWords(ServerReply reply)
    {
        // A transport failure has no answer from the server, so the body is the transport's own
        // text and goes in small print below the sentence. With an empty body the sentence stands
        // alone.
        if (reply.status == OnlineManager.TransportFailureStatus)
        {
            var detail = reply.body.Length > 0 ? $"<br><br><size=16>{reply.body}</size>" : "";
            return "The server could not be reached. Check your connection and try again." + detail;
        }
        // A body that is empty or still that of the Pending placeholder holds nothing the server
        // said, so the general sentence takes its place.
        return reply.body.Length > 0 && reply.body != ServerReply.Pending.body ? reply.body : "The server did not give a reason. Please try again.";
    }

    private static void ShowNotice(string title, string message, Action? then = null)
    {
        if (LucentUIManager.Instance?.blackoutPopup is not { } popup)
        {
            // With no popup there is no OK to wait for, so the next step runs at once and the
            // caller's flow is not left hanging.
            then?.Invoke();
            return;
        }
        popup.SetContent(title, message, BlackoutPopupSeverity.Default, BlackoutPopupStyle.Ok, () =>
        {
            // Hides before the next step runs; the other way round, a popup opened by that step
            // would be hidden again straight away.
            popup.Hide();
            then?.Invoke();
        }, null);
        popup.Show();
    }

    // ----- busy state -----

    private static bool IsBusy(TextButton? button) => button is { interactable: false };

    /// <summary>Runs <paramref name="work"/> with <paramref name="button"/> showing what is going on and taking no presses.</summary>
    private IEnumerator WhileBusy(TextButton? button, string busyLabel, IEnumerator work)
    {
        // The label and icon are read before SetContent overwrites them, as they are what the
        // finally block puts back.
        var label = button?.text?.text;
        var icon = button?.icon?.text;
        if (button is not null)
        {
            // This flag is also what IsBusy reads, so it both blocks presses and makes the
            // handlers drop a second call while the request is out. With no button set, IsBusy is
            // false and there is no such guard.
            button.interactable = false;
            button.SetContent(busyLabel, MaterialIcon.HourglassEmpty);
        }
        // The finally block runs when the work ends and also when this routine is disposed early,
        // so the button is not left stuck on its busy label.
        try
        {
            yield return work;
        }
        finally
        {
            // The request can outlast the dialog, so the button may have been destroyed by the
            // time the work ends.
            if (button is { IsAlive: true })
            {
                button.interactable = true;
                button.SetContent(label ?? "", icon);
            }
        }
    }

    private void Run(TextButton? button, string busyLabel, IEnumerator work) => StartRoutine(WhileBusy(button, busyLabel, work));

    /// <summary>The reply of one exchange, read once the routine that sent it has ended.</summary>
    private sealed class ReplyHolder
    {
        /// <summary>
        /// An iterator cannot have out or ref parameters, so the routine that sends and the one
        /// that waits share this object instead. The callback in Ask replaces the placeholder.
        /// </summary>
        public ServerReply reply = ServerReply.Pending;

        public bool failed => reply.IsError;

        public string body => reply.body;
    }

    /// <summary>Sends one command request into <paramref name="holder"/>; a refusal is shown, unless the caller has its own way with it.</summary>
    private IEnumerator Ask(ReplyHolder holder, string action, string targets, (string name, string value)[] fields, Action<ServerReply>? onError = null)
    {
        // The names in targets match those in fields, in the same order, at each call here; adding
        // a value to a request means changing both.
        yield return OnlineManager.SendWebRequest(r => holder.reply = r, action, targets, Fields(fields));
        // The handler given replaces ShowServerError rather than adding to it. Showing the error
        // does not stop the caller, which has to test failed itself before it reads the body.
        if (holder.failed)
        {
            (onError ?? ShowServerError)(holder.reply);
        }
    }

    /// <summary>
    /// Called only after the server has accepted a request, so a refused entry stays in its field
    /// for the player to correct.
    /// </summary>
    private static void Clear(params InputField?[] fields)
    {
        foreach (var field in fields)
        {
            if (field is not null)
            {
                field.text = "";
            }
        }
    }

    /// <summary>
    /// Keeps the pairs in the order given, with names compared exactly. A name given twice keeps
    /// its first place and takes the later value.
    /// </summary>
    private static OrderedDictionary<string, string> Fields(params (string name, string value)[] fields)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in fields)
        {
            map[name] = value;
        }
        return map;
    }

    // ----- sign-in -----

    public void SignIn()
    {
        if (IsBusy(accountSignInButton))
        {
            return;
        }
        var email = Read(accountSignInEmailTextBox);
        var password = Read(accountSignInPasswordTextBox);
        // Blank fields are checked before the address, so an empty form is told to fill in the
        // fields rather than that its address is invalid. The password is not held to
        // PasswordPattern here; the server decides whether it is right.
        if (Blank(email) || Blank(password))
        {
            ShowErrorPopup(MissingInfo);
            return;
        }
        if (!ValidateEmail(email))
        {
            ShowErrorPopup(InvalidEmail);
            return;
        }
        Run(accountSignInButton, "Signing in…", SignInProcess(email, password));
    }

    /// <summary>
    /// The first request fetches the id and salt for the address, the second sends the hash made
    /// from them; the password itself goes into neither. The routine returns no result, so a caller
    /// such as SignUpProcess reads GlobalManager.IsLoggedIn afterwards.
    /// </summary>
    public IEnumerator SignInProcess(string email, string password)
    {
        var first = new ReplyHolder();
        yield return Ask(first, "loginstageone", "email", [("email", email)]);
        if (first.failed || !TryReadIdAndSalt(first.body, out var idText, out var salt))
        {
            yield break;
        }
        // The iteration count and size must be the ones used when the stored hash was made,
        // otherwise the right password gives a different hash. Sign-up and both password changes
        // use the same constants.
        var hash = Convert.ToBase64String(OnlineManager.ComputeHash(password, salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize));
        var second = new ReplyHolder();
        yield return Ask(second, "loginstagetwo", "userid,hash", [("userid", idText), ("hash", hash)]);
        if (second.failed || !TryApplyProfile(idText, email, second.body, salt))
        {
            yield break;
        }
        // Reached only once the profile has been applied, so a login that failed is not
        // remembered. The hash is handed over instead of the password, and it is what
        // SignInFromPreferences sends at a later start.
        GlobalManager.RememberLogin(email, hash);
        Clear(accountSignInPasswordTextBox);
        SwitchAccountPage("SignIn", "Profile");
    }

    /// <summary>The "loginstageone" body: the id text and the salt, or false when either cannot be read.</summary>
    private static bool TryReadIdAndSalt(string body, out string idText, out byte[] salt)
    {
        // The expected form is id, "|", Base64 salt. Split gives at least one part even for an
        // empty body, so parts[0] exists; the id stays text here and is parsed in TryApplyProfile.
        var parts = body.Split('|');
        idText = parts[0];
        // Gives the out parameter a value for the early returns below; callers use the salt only
        // when the result is true.
        salt = [];
        if (parts.Length < 2)
        {
            Log.Warning("The server's sign-in answer has no salt; the sign-in stops.");
            return false;
        }
        try
        {
            salt = Convert.FromBase64String(parts[1]);
        }
        catch (FormatException)
        {
            Log.Warning("The server's sign-in answer has a salt that is not Base64; the sign-in stops.");
            return false;
        }
        // The derivation refuses a salt that short, and so would every honest server.
        return salt.Length >= 8;
    }

    /// <summary>Takes over the "loginstagetwo" body; nothing changes unless every part reads.</summary>
    private static bool TryApplyProfile(string idText, string email, string body, byte[] salt)
    {
        // The parts are name, creation date, verified flag and an optional session token. A date
        // without a zone is read as UTC and comes out as local time, so 12:00 becomes 14:00 at
        // UTC+2; JoinDateText can therefore format it as it is.
        var parts = body.Split('|');
        // The server documents its dates as UTC; the player sees them in local time.
        if (parts.Length < 3
            || !int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            || !DateTime.TryParse(parts[1], CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal, out var created))
        {
            Log.Warning("The server's profile answer could not be read; the sign-in stops.");
            return false;
        }
        // All the checks are behind this point, so an unreadable answer leaves the previous values
        // untouched instead of mixing two accounts.
        GlobalManager.UserID = id;
        GlobalManager.UserEmail = email;
        GlobalManager.Username = parts[0];
        // Only the exact text "1" means verified; anything else counts as not verified.
        GlobalManager.UserIsVerified = parts[2] == "1";
        GlobalManager.UserCreationDate = created;
        GlobalManager.IsLoggedIn = true;
        // Kept for ChangePassword, which needs it to hash the current password again.
        GlobalManager.UserSalt = salt;
        // An answer of three parts, or one with an empty fourth, leaves no token. Null also clears
        // a token from an earlier session.
        GlobalManager.SessionToken = parts.Length > 3 && parts[3].Length > 0 ? parts[3] : null;
        return true;
    }

    // ----- automatic sign-in -----

    public void SignInFromPreferences()
    {
        var (email, hash) = GlobalManager.RecallLogin();
        // Nothing is sent when no login is remembered, there is no network or the player is
        // already signed in. The repaint still runs, so the welcome line shows the present state.
        if (Blank(email) || Blank(hash) || Network.internetReachability == NetworkReachability.NotReachable || GlobalManager.IsLoggedIn)
        {
            RepaintAccountInformation();
            return;
        }
        StartRoutine(SignInFromPreferencesProcess(email, hash));
    }

    /// <summary>
    /// Follows the same two steps as SignInProcess, but the hash is already at hand, so the salt is
    /// not used for hashing. It is still read, because TryApplyProfile stores it for a later
    /// password change. No page is switched, as the player did not ask for this sign-in.
    /// </summary>
    public IEnumerator SignInFromPreferencesProcess(string email, string hash)
    {
        var first = new ReplyHolder();
        yield return Ask(first, "loginstageone", "email", [("email", email)], AutomaticSignInFailed);
        if (first.failed || !TryReadIdAndSalt(first.body, out var idText, out var salt))
        {
            yield break;
        }
        var second = new ReplyHolder();
        yield return Ask(second, "loginstagetwo", "userid,hash", [("userid", idText), ("hash", hash)], AutomaticSignInFailed);
        if (second.failed)
        {
            yield break;
        }
        // The result can be ignored: the profile is either taken over whole or not at all, and the
        // repaint below shows whichever state holds.
        TryApplyProfile(idText, email, second.body, salt);
        RepaintAccountInformation();
    }

    private void AutomaticSignInFailed(ServerReply reply)
    {
        ShowServerError(reply);
        GlobalManager.SignOutValues();
        // Other failures, such as a server that cannot be reached, say nothing about the hash, so
        // the remembered login is not dropped for them.
        if (reply.status == CommandProtocol.NotAllowedStatus)
        {
            // The server refused the stored hash itself (the password was changed or reset): it will never work
            // again, and keeping it would show this message at every start.
            GlobalManager.ForgetRememberedLogin();
        }
        RepaintAccountInformation();
    }

    /// <summary>
    /// The server ended the session (a password change on another device, or a long absence): sign out once,
    /// say so plainly, and let the player sign in again.
    /// </summary>
    public static void SessionHasEnded()
    {
        // Several requests may report the same ended session. Once the player is signed out and
        // the token is null, further calls return here without repeating the notice; either one
        // still being set lets the call through.
        if (!GlobalManager.IsLoggedIn && GlobalManager.SessionToken is null)
        {
            return;
        }
        GlobalManager.ForgetRememberedLogin();
        // The method is static and can be called while no menu exists or after it was destroyed.
        // The sign-out above and the notice below do not depend on it.
        if (Instance is { IsAlive: true } menu)
        {
            menu.RepaintAccountInformation();
            menu.ShowAccountPage("Action");
        }
        ShowNotice("Signed out", "Your session has ended, perhaps because your password was changed on another device. Please sign in again.");
    }

    // ----- sign-up -----

    public void SignUp()
    {
        if (IsBusy(accountSignUpButton))
        {
            return;
        }
        var email = Read(accountSignUpEmailTextBox);
        var username = Read(accountSignUpUsernameTextBox);
        var password = Read(accountSignUpPasswordTextBox);
        var confirm = Read(accountSignUpPasswordConfirmTextBox);
        var problem = SignUpProblem(email, username, password, confirm);
        if (problem is { } p)
        {
            ShowErrorPopup(p);
            return;
        }
        // The salt is made on this device and sent along with the hash, since the server has to
        // hand it back in "loginstageone" at each later sign-in.
        var salt = OnlineManager.GenerateSalt(OnlineManager.SaltByteSize);
        var hash = OnlineManager.ComputeHash(password, salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize);
        // The password goes along only for the sign-in that follows; the "createaccount" request
        // carries the hash and salt.
        Run(accountSignUpButton, "Creating your account…", SignUpProcess(email, username, Convert.ToBase64String(hash), Convert.ToBase64String(salt), password));
    }

    /// <summary>The first check of the sign-up form that fails, in the order the player is told about them.</summary>
    public static (string title, string message)? SignUpProblem(string email, string username, string password, string confirm)
    {
        if (Blank(email) || Blank(username) || Blank(password) || Blank(confirm))
        {
            return MissingInfo;
        }
        if (!ValidateEmail(email))
        {
            return InvalidEmail;
        }
        // Exactly 6 characters pass. The length is taken from the text as typed, so spaces count
        // as well.
        if (username.Length < MinimumUsernameLength)
        {
            return InvalidUsername;
        }
        // Compared character by character, so a difference in case alone is enough to fail.
        if (!string.Equals(password, confirm, StringComparison.Ordinal))
        {
            return PasswordsDiffer;
        }
        return ValidatePassword(password) ? null : PasswordTooWeak;
    }

    public IEnumerator SignUpProcess(string email, string username, string hash, string salt, string password)
    {
        var created = new ReplyHolder();
        yield return Ask(created, "createaccount", "email,username,hash,salt", [("email", email), ("username", username), ("hash", hash), ("salt", salt)]);
        if (created.failed)
        {
            yield break;
        }
        // SignInProcess names only "SignIn" as the page to leave, so the sign-up page is put away
        // here.
        accountPageView?.HidePage("SignUp");
        Clear(accountSignUpPasswordTextBox, accountSignUpPasswordConfirmTextBox);
        // Filled in before the sign-in starts, so that if it fails the player has only the
        // password to type.
        if (accountSignInEmailTextBox is not null)
        {
            accountSignInEmailTextBox.text = email;
        }
        yield return SignInProcess(email, password);
        if (!GlobalManager.IsLoggedIn)
        {
            // The account exists; whatever stopped the sign-in, the sign-in page is where to try again.
            ShowAccountPage("SignIn");
        }
    }

    // ----- sign-out -----

    public void SignOut()
    {
        // Comes before the repaint, which reads GlobalManager and would otherwise still show the
        // old account.
        GlobalManager.ForgetRememberedLogin();
        RepaintAccountInformation();
        SwitchAccountPage("Profile", "Action");
    }

    // ----- change of name -----

    public void ChangeUsername()
    {
        if (IsBusy(accountChangeUsernameButton))
        {
            return;
        }
        var name = Read(accountChangeUsernameNewUsernameTextBox);
        var problem = ChangeUsernameProblem(name, GlobalManager.Username);
        if (problem is { } p)
        {
            ShowErrorPopup(p);
            return;
        }
        Run(accountChangeUsernameButton, "Changing your name…", ChangeUsernameProcess(name));
    }

    public static (string title, string message)? ChangeUsernameProblem(string name, string current)
    {
        // The length is checked first, so an empty name is told it is too short. Only a name of
        // six or more blanks gets as far as the MissingInfo check.
        if (name.Length < MinimumUsernameLength)
        {
            return InvalidUsername;
        }
        if (Blank(name))
        {
            return MissingInfo;
        }
        // An exact comparison: going from "player" to "Player" counts as a change and is sent.
        return string.Equals(name, current, StringComparison.Ordinal) ? UsernameSame : null;
    }

    public IEnumerator ChangeUsernameProcess(string newUsername)
    {
        var reply = new ReplyHolder();
        yield return Ask(reply, "changeusername", "userid,newusername", [("userid", GlobalManager.UserID.ToString(CultureInfo.InvariantCulture)), ("newusername", newUsername)]);
        if (reply.failed)
        {
            yield break;
        }
        // The local name changes only after the server has accepted it, and before
        // SwitchAccountPage, whose repaint puts it on the profile.
        GlobalManager.Username = newUsername;
        Clear(accountChangeUsernameNewUsernameTextBox);
        SwitchAccountPage("ChangeUsername", "Profile");
    }

    // ----- change of password -----

    public void ChangePassword()
    {
        // The salt arrives with the sign-in. Without it the current password cannot be turned into
        // the hash the server compares, so nothing is sent.
        if (IsBusy(accountChangePasswordButton) || GlobalManager.UserSalt is not { } salt)
        {
            return;
        }
        var current = Read(accountChangePasswordCurrentPasswordTextBox);
        var fresh = Read(accountChangePasswordNewPasswordTextBox);
        var confirm = Read(accountChangePasswordNewPasswordConfirmTextBox);
        var problem = NewPasswordProblem(fresh, confirm, current);
        if (problem is { } p)
        {
            ShowErrorPopup(p);
            return;
        }
        // The current password is hashed with the old salt to match what the server holds, the new
        // one with a fresh salt. Swapping the two would make the current hash wrong.
        var currentHash = Convert.ToBase64String(OnlineManager.ComputeHash(current, salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize));
        var newSalt = OnlineManager.GenerateSalt(OnlineManager.SaltByteSize);
        var newHash = Convert.ToBase64String(OnlineManager.ComputeHash(fresh, newSalt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize));
        Run(accountChangePasswordButton, "Changing your password…", ChangePasswordProcess(currentHash, Convert.ToBase64String(salt), newHash, Convert.ToBase64String(newSalt)));
    }

    /// <summary>The checks of a new password and its confirmation (and of the current password when there is one to type).</summary>
    public static (string title, string message)? NewPasswordProblem(string fresh, string confirm, string? current = null)
    {
        // Null for the current password means the form has no such field, as on the reset page,
        // and skips the check. Empty text means the field was left blank and gives MissingInfo.
        if (Blank(fresh) || Blank(confirm) || (current is not null && Blank(current)))
        {
            return MissingInfo;
        }
        if (!string.Equals(fresh, confirm, StringComparison.Ordinal))
        {
            return PasswordsDiffer;
        }
        return ValidatePassword(fresh) ? null : PasswordTooWeak;
    }

    public IEnumerator ChangePasswordProcess(string currentHash, string currentSalt, string newHash, string newSalt)
    {
        var reply = new ReplyHolder();
        yield return Ask(reply, "changepassword", "userid,currenthash,currentsalt,newhash,newsalt",
            [("userid", GlobalManager.UserID.ToString(CultureInfo.InvariantCulture)), ("currenthash", currentHash), ("currentsalt", currentSalt), ("newhash", newHash), ("newsalt", newSalt)]);
        if (reply.failed)
        {
            yield break;
        }
        // The salt in memory has to follow the server's; with the old one, a second password
        // change in the same session would send a wrong current hash.
        GlobalManager.UserSalt = Convert.FromBase64String(newSalt);
        Clear(accountChangePasswordCurrentPasswordTextBox, accountChangePasswordNewPasswordTextBox, accountChangePasswordNewPasswordConfirmTextBox);
        SwitchAccountPage("ChangePassword", "Profile");
    }

    // ----- verification -----

    public void SendVerificationEmail()
    {
        if (IsBusy(accountSendVerificationButton) || !GlobalManager.IsLoggedIn)
        {
            return;
        }
        Run(accountSendVerificationButton, "Sending…", SendVerificationEmailProcess());
    }

    public IEnumerator SendVerificationEmailProcess()
    {
        // This exchange does not go through Ask, so the callback writes to a captured local and
        // the error has to be shown here.
        var reply = ServerReply.Pending;
        yield return AccountRequests.SendVerificationEmail(r => reply = r);
        if (reply.IsError)
        {
            ShowServerError(reply);
            yield break;
        }
        ShowNotice("Check your email", reply.body.Length > 0 ? reply.body : "We have sent you a new verification email.");
    }

    // ----- forgotten password -----

    public void ResetPasswordSendEmail()
    {
        if (IsBusy(accountResetPasswordSendEmailButton))
        {
            return;
        }
        var email = Read(accountResetPasswordEmailTextBox);
        // An empty field fails this check too, so there is no separate message for missing text.
        if (!ValidateEmail(email))
        {
            ShowErrorPopup(InvalidEmail);
            return;
        }
        Run(accountResetPasswordSendEmailButton, "Sending…", ResetPasswordSendEmailProcess(email));
    }

    public IEnumerator ResetPasswordSendEmailProcess(string email)
    {
        var reply = new ReplyHolder();
        yield return Ask(reply, "sendresetpasswordemail", "email", [("email", email)]);
        if (reply.failed)
        {
            yield break;
        }
        // An empty answer brings no notice. The page is not switched in either case.
        if (reply.body.Length > 0)
        {
            ShowNotice("Check your email", reply.body);
        }
    }

    public void ResetPasswordChangePassword()
    {
        if (IsBusy(accountResetPasswordButton))
        {
            return;
        }
        // The address comes from the same field that ResetPasswordSendEmail reads, so the player
        // types it once for both steps.
        var email = Read(accountResetPasswordEmailTextBox);
        var fresh = Read(accountResetPasswordNewPasswordTextBox);
        var confirm = Read(accountResetPasswordNewPasswordConfirmTextBox);
        // The password problems come first; the address is checked only when the new password and
        // its confirmation pass.
        var problem = NewPasswordProblem(fresh, confirm) ?? (ValidateEmail(email) ? null : InvalidEmail);
        if (problem is { } p)
        {
            ShowErrorPopup(p);
            return;
        }
        Run(accountResetPasswordButton, "Sending…", ResetPasswordChangePasswordProcess(email, fresh));
    }

    /// <summary>
    /// Unlike a password change, a reset keeps the account's salt: it is fetched with
    /// "loginstageone", and the request carries only the address and the new hash. Hashing with a
    /// fresh salt would leave the server with a salt that does not fit the hash.
    /// </summary>
    public IEnumerator ResetPasswordChangePasswordProcess(string email, string newPassword)
    {
        var first = new ReplyHolder();
        yield return Ask(first, "loginstageone", "email", [("email", email)]);
        if (first.failed || !TryReadIdAndSalt(first.body, out _, out var salt))
        {
            yield break;
        }
        var newHash = Convert.ToBase64String(OnlineManager.ComputeHash(newPassword, salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize));
        var reply = new ReplyHolder();
        yield return Ask(reply, "resetpassword", "email,newhash", [("email", email), ("newhash", newHash)]);
        if (reply.failed)
        {
            yield break;
        }
        Clear(accountResetPasswordNewPasswordTextBox, accountResetPasswordNewPasswordConfirmTextBox);
        // Carries the address over to the sign-in page that follows, where the new password will
        // be needed.
        if (accountSignInEmailTextBox is not null)
        {
            accountSignInEmailTextBox.text = email;
        }
        // The new password counts only once the mailed link is followed: say so before the sign-in page comes.
        var next = reply.body.Length > 0 ? reply.body : "Check your email and follow the link to confirm your new password.";
        if (LocalMailbox.IsAvailable)
        {
            next += "<br><br>The mail is in <b>Mail on this computer</b> on the first page of this dialog.";
        }
        // The notice gets no follow-up step, so the page changes behind it at once instead of
        // waiting for OK.
        ShowNotice("Check your email", next);
        SwitchAccountPage("ResetPassword", "SignIn");
    }
}
