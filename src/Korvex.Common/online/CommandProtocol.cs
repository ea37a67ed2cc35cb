namespace Korvex;

/// <summary>Fixed texts of the command endpoint's protocol that the game sends and the server expects.</summary>
public static class CommandProtocol
{
    /// <summary>The "client" field of every request the game makes.</summary>
    public const string ClientType = "game";
}
