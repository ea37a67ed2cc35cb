using System.Collections;
using System.Globalization;

namespace Korvex;

/// <summary>Account requests the account dialog can offer beyond sign-in, sign-up, changes and the reset.</summary>
public static class AccountRequests
{
    public const string SendVerificationEmailAction = "sendverificationemail";

    /// <summary>
    /// Asks the server to mail the signed-in player a new verification link, for a player whose first
    /// mail never came. A frame routine, used like <see cref="OnlineManager.SendWebRequest"/>: the
    /// server's replies are ("0", "We have sent you a new verification email."), ("0", "Your account is
    /// already verified."), "-5" with the wait in its text when asked too often, and "-4" when the
    /// session has ended.
    /// </summary>
    public static IEnumerator SendVerificationEmail(Action<ServerReply>? onData) =>
        OnlineManager.SendWebRequest(onData, SendVerificationEmailAction, "userid",
            new OrderedDictionary<string, string> { ["userid"] = GlobalManager.UserID.ToString(CultureInfo.InvariantCulture) });
}
