namespace Korvex;

/// <summary>Fixed texts of the command endpoint's protocol that the game sends and the server expects.</summary>
public static class CommandProtocol
{
    /// <summary>The "client" field of every request the game makes.</summary>
    public const string ClientType = "game";

    /// <summary>The status of a refusal: wrong credentials, a missing or ended session, not the owner.</summary>
    public const string NotAllowedStatus = "-4";

    /// <summary>
    /// The body of the refusal of a session token the server no longer knows (ended by a password change
    /// elsewhere, or idle too long): the game signs the player out when it sees it.
    /// </summary>
    public const string SessionEndedMessage = "Your session has ended. Please sign in again.";
}
