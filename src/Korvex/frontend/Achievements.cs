namespace Korvex;

/// <summary>The achievement identifiers gameplay reports to the phone games service.</summary>
public static class Achievements
{
    public const string KilledByBlock = "achievement_ouch";
    public const string FellOutOfCourse = "achievement_into_the_void";
    public const string CompletedLevel = "achievement_finish_line";
    public const string StartedLevel = "achievement_off_we_go";
}
