namespace Korvex;

public static partial class GlobalManager
{
    /// <summary>
    /// Signs out and forgets the remembered login, so the next start does not sign in by itself. The protected
    /// storage of the login belongs to the accounts code, which replaces the body of this method when it lands;
    /// until then nothing is remembered, so signing out is all there is to do.
    /// </summary>
    public static void ForgetRememberedLogin() => SignOutValues();
}
