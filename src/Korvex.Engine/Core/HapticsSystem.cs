namespace Korvex.Engine.Core;

/// <summary>
/// Hands haptic requests to the device, if there is one; desktops have none, so a request has no effect
/// there. Every request is recorded, so tests can see what a press asked for.
/// </summary>
public sealed class HapticsSystem : EngineSystem
{
    private const int HistoryLimit = 64;
    private readonly List<HapticPattern> history = [];

    /// <summary>The vibration device; null on desktop and headless.</summary>
    public IHapticsOutput? output { get; set; }

    /// <summary>The most recent requests, oldest first (the last 64).</summary>
    public IReadOnlyList<HapticPattern> requests => history;

    public void Play(HapticPattern pattern)
    {
        if (history.Count == HistoryLimit)
        {
            history.RemoveAt(0);
        }
        history.Add(pattern);
        output?.Play(pattern);
    }

    public void ClearHistory() => history.Clear();
}
