namespace Korvex;

/// <summary>
/// The few things the player controller needs from the remote configuration, the audio manager and the
/// environment manager, kept in one place so each is wired to its owner in a single line.
/// </summary>
public static class GameplayLinks
{
    /// <summary>
    /// The forward-speed table, indexed by <see cref="Speed"/>: the body's forward velocity is the entry
    /// times the physics step, so an entry of 1000 runs at 20 units per second. Filled from the remote
    /// configuration; the built-in values below are what a build plays with before its first fetch.
    /// </summary>
    public static float[] Velocities = (float[])PlayerTuning.DefaultVelocities.Clone();

    /// <summary>Sets the music's playback rate (1 is normal).</summary>
    public static Action<float>? SetMusicTempo;

    /// <summary>Plays the gem pick-up sound.</summary>
    public static Action? PlayGemSFX;

    /// <summary>Puts the scene's light back to its regular level.</summary>
    public static Action? ApplyRegularLight;
}
