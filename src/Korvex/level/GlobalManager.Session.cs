namespace Korvex;

public static partial class GlobalManager
{
    /// <summary>
    /// The session token the server issued at sign-in. Every request to the game server carries it
    /// while it is set; it is a credential, so it is never logged, shown or stored.
    /// </summary>
    public static string? SessionToken;

    private static void SignOutSession() => SessionToken = null;
}
