namespace Korvex.Engine.Core;

/// <summary>Yield to wait for game (scaled) seconds; never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}
