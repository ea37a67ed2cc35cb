namespace Korvex;

/// <summary>The forward-speed steps; an index into <see cref="RemoteConfigManager.Velocities"/>. Regular is the music's reference tempo.</summary>
public enum Speed
{
    VerySlow = 0,
    Slow = 1,
    Regular = 2,
    Fast = 3,
    VeryFast = 4,
    Extreme = 5,
}
