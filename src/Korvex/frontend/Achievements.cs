using Brenmoor.LucentUI;

namespace Korvex;

/// <summary>The achievement identifiers gameplay reports to the phone games service, and how the achievements screen names them.</summary>
public static class Achievements
{
    public const string KilledByBlock = "achievement_ouch";
    public const string FellOutOfCourse = "achievement_into_the_void";
    public const string CompletedLevel = "achievement_finish_line";
    public const string StartedLevel = "achievement_off_we_go";

    /// <summary>Every achievement in the order the screen lists them: the first steps of a player first.</summary>
    public static readonly IReadOnlyList<AchievementInfo> All =
    [
        new(StartedLevel, "Off we go", "Start a level.", MaterialIcon.PlayArrow),
        new(FellOutOfCourse, "Into the void", "Fall off the edge of a course.", MaterialIcon.DarkMode),
        new(KilledByBlock, "Ouch", "Run into a deadly block.", MaterialIcon.Bolt),
        new(CompletedLevel, "Finish line", "Reach the finish of a level.", MaterialIcon.Flag),
    ];
}
