namespace Korvex.Engine.Core;

/// <summary>A device that can play haptic patterns (a phone's vibration motor).</summary>
public interface IHapticsOutput
{
    void Play(HapticPattern pattern);
}
