namespace Korvex;

/// <summary>
/// What the player tells the component that runs an attempt: the play flow of a level or the tutorial's.
/// Both come in a desktop and a mobile variant; the player reports to the live one.
/// </summary>
public interface IPlayFlow
{
    void LevelCompleted();

    void LevelFailed();

    /// <summary>Starts the attempt's music again from the top (after a retry).</summary>
    void PlayMusic();
}
