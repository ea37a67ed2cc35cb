using System.Collections;

namespace Korvex;

public sealed partial class GameEvents
{
    /// <summary>Play reports started by this play flow, in order (true for a completed play).</summary>
    public List<bool> playReports { get; } = [];

    /// <summary>
    /// Reports a finished play to the game server: completed or not, the gems collected (and one more for
    /// a completed play) and the level. The report waits on the device until the server has it, so leaving
    /// the scene before the answer, or playing offline, loses nothing.
    /// </summary>
    public IEnumerator UpdateStatisticsProcess(bool didWin)
    {
        playReports.Add(didWin);
        var levelId = levelGenerator is not null ? LevelGenerator.CurrentLevelID : Generator.CurrentLevelID;
        yield return PlayReportSender.Report(didWin, player?.gemCount ?? 0, levelId, IsPreview);
    }
}
