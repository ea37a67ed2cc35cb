namespace Korvex.Server.Levels;

/// <summary>
/// Checks uploads with the game's own level validator, so the server accepts exactly the files the game
/// can open and refuses only for reasons the builder shows before it saves.
/// </summary>
public sealed class LevelCodecCheck : ILevelValidator
{
    public const int MinLength = LevelValidator.MinLength;
    public const int MaxLength = LevelValidator.MaxLength;

    public (LevelSummary? Level, string? Error) Check(ReadOnlySpan<byte> file)
    {
        var (level, problem) = LevelValidator.CheckFile(file);
        if (level is null)
        {
            return (null, problem);
        }
        return (new LevelSummary(level.length, level.jumping, level.tiles?.Length ?? 0, LevelValidator.FastestSpeed(level)), null);
    }
}
