using Korvex.Engine.Storage;

namespace Korvex;

public static partial class GlobalManager
{
    public const string RememberedEmailKey = "email";
    public const string RememberedHashKey = "hash";

    /// <summary>Keeps the address and the password hash of a sign-in in the protected storage, for the next start.</summary>
    public static void RememberLogin(string email, string hash)
    {
        if (!ProtectedStorage.SetString(RememberedEmailKey, email) || !ProtectedStorage.SetString(RememberedHashKey, hash))
        {
            // Half a login would sign nobody in; the player simply signs in by hand next time.
            ProtectedStorage.DeleteKey(RememberedEmailKey);
            ProtectedStorage.DeleteKey(RememberedHashKey);
        }
    }

    /// <summary>
    /// The remembered login, empty texts when there is none. A login an earlier version left in the plain
    /// preference store is moved into the protected storage and removed from the preferences.
    /// </summary>
    public static (string email, string hash) RecallLogin()
    {
        var email = ProtectedStorage.GetString(RememberedEmailKey);
        var hash = ProtectedStorage.GetString(RememberedHashKey);
        if (email.Length > 0 && hash.Length > 0)
        {
            return (email, hash);
        }
        if (!Preferences.HasKey(RememberedEmailKey) && !Preferences.HasKey(RememberedHashKey))
        {
            return (email, hash);
        }
        email = Preferences.GetString(RememberedEmailKey);
        hash = Preferences.GetString(RememberedHashKey);
        if (email.Length > 0 && hash.Length > 0)
        {
            RememberLogin(email, hash);
        }
        Preferences.DeleteKey(RememberedEmailKey);
        Preferences.DeleteKey(RememberedHashKey);
        Preferences.Save();
        return (email, hash);
    }

    /// <summary>Signs out and forgets the remembered login wherever it is kept, so the next start does not sign in by itself.</summary>
    public static void ForgetRememberedLogin()
    {
        SignOutValues();
        ProtectedStorage.DeleteKey(RememberedEmailKey);
        ProtectedStorage.DeleteKey(RememberedHashKey);
        if (Preferences.HasKey(RememberedEmailKey) || Preferences.HasKey(RememberedHashKey))
        {
            Preferences.DeleteKey(RememberedEmailKey);
            Preferences.DeleteKey(RememberedHashKey);
            Preferences.Save();
        }
    }
}
