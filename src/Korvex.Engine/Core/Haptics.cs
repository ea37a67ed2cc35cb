namespace Korvex.Engine.Core;

/// <summary>Haptic feedback of the running world; no effect on devices without haptics.</summary>
public static class Haptics
{
    /// <summary>The light selection pulse of a press.</summary>
    public static void Selection() => Play(HapticPattern.Selection);

    /// <summary>The pattern of a failed action.</summary>
    public static void Failure() => Play(HapticPattern.Failure);

    public static void Play(HapticPattern pattern)
    {
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.GetSystem<HapticsSystem>().Play(pattern);
        }
    }
}
