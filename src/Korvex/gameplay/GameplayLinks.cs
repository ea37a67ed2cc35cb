namespace Korvex;

/// <summary>
/// What the player controller needs from parts of the play scene that are built beside it, kept in one
/// place so each is wired to its owner in a single line.
/// </summary>
public static class GameplayLinks
{
    /// <summary>Puts the scene's light back to its regular level (the environment manager's <c>ChangeLightLevel(Regular)</c>).</summary>
    public static Action? ApplyRegularLight;
}
