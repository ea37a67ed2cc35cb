using System.Collections;
using Korvex.Engine.Core;

namespace Korvex;

public sealed partial class GameEvents
{
    /// <summary>Play reports started by this play flow, in order (true for a completed play).</summary>
    public List<bool> playReports { get; } = [];

    /// <summary>
    /// Sends the report of a finished play to the game server. The server side of the report is in place; the
    /// request that carries it comes with the leaderboard, and until then the report is only noted.
    /// </summary>
    public IEnumerator UpdateStatisticsProcess(bool didWin)
    {
        playReports.Add(didWin);
        if (GlobalManager.EnableConsoleOutput)
        {
            Log.Info($"Play report: {(didWin ? "completed" : "failed")}, {player?.gemCount ?? 0} gems (not sent yet)");
        }
        yield break;
    }
}
