using Korvex.Engine.Core;

namespace Korvex.Engine.Video;

/// <summary>
/// Keeps playing videos in real time. Decoding comes from the backend (<see cref="decoderFactory"/>);
/// where there is none, players stay silent and the game shows whatever is behind them.
/// </summary>
public sealed class VideoSystem : EngineSystem
{
    private readonly List<VideoPlayer> players = [];
    private readonly List<VideoPlayer> advancing = [];
    private bool reportedUnavailable;

    public override int order => 790;

    /// <summary>Opens a video file for decoding (called on the decoding thread); null where video cannot be decoded.</summary>
    public Func<string, IVideoDecoder>? decoderFactory { get; set; }

    /// <summary>Why video is not decoded here, logged the first time a video is asked to play.</summary>
    public string unavailableReason { get; set; } = "this build has no video decoding";

    public bool isAvailable => decoderFactory is not null;

    public IReadOnlyList<VideoPlayer> playingPlayers => players;

    internal void Register(VideoPlayer p)
    {
        if (!players.Contains(p))
        {
            players.Add(p);
        }
    }

    internal void Unregister(VideoPlayer p) => players.Remove(p);

    internal void ReportUnavailable()
    {
        if (!reportedUnavailable)
        {
            reportedUnavailable = true;
            Log.Warning($"Video is off: {unavailableReason}.");
        }
    }

    public override void AfterUpdate()
    {
        if (players.Count == 0)
        {
            return;
        }
        var dt = Time.unscaledDeltaTime;
        // A player's end-of-video handler may start or stop players; walk a copy that costs no allocation.
        advancing.Clear();
        advancing.AddRange(players);
        foreach (var p in advancing)
        {
            if (p.IsAlive)
            {
                p.Advance(dt);
            }
        }
        advancing.Clear();
        players.RemoveAll(static p => !p.IsAlive || !p.isPlaying);
    }

    public override void Shutdown()
    {
        foreach (var p in players.ToArray())
        {
            p.Stop();
        }
        players.Clear();
    }
}
