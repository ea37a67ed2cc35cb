using Korvex.Engine.Core;

namespace Korvex.Engine.Audio;

/// <summary>
/// Keeps every live <see cref="AudioSource"/> in time (real time, not game time: music goes on while
/// the game is paused by a time scale of 0) and hands their state to the sound device, if there is one.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> sources = [];

    public override int order => 800;

    /// <summary>The sound device; null runs silently (headless, or no device could be opened).</summary>
    public IAudioOutput? output { get; set; }

    public IReadOnlyList<AudioSource> liveSources => sources;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s))
        {
            sources.Add(s);
        }
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    public override void BeginFrame()
    {
        var dt = Time.unscaledDeltaTime;
        foreach (var s in sources)
        {
            s.Advance(dt);
        }
    }

    public override void EndFrame()
    {
        sources.RemoveAll(static s => !s.IsAlive);
        output?.Sync(sources);
        foreach (var s in sources)
        {
            s.ClearPending();
        }
    }

    public override void Shutdown()
    {
        sources.Clear();
        output?.Sync(sources);
    }
}
