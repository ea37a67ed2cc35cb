namespace Korvex.Engine.Core;

/// <summary>Yield to wait for real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}
