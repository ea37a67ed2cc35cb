namespace Korvex;

/// <summary>A forward speed step; an index into <see cref="GameplayLinks.Velocities"/>.</summary>
public enum Speed
{
    VerySlow = 0,
    Slow = 1,
    Regular = 2,
    Fast = 3,
    VeryFast = 4,
    Extreme = 5,
}
