namespace Korvex.Server.Levels;

/// <summary>
/// Checks uploads with the game's own level codec, so the server accepts exactly the files the game
/// can open, plus the length rule of the builder.
/// </summary>
public sealed class LevelCodecCheck : ILevelValidator
{
    public const int MinLength = 100;
    public const int MaxLength = 5000;

    private const int SpeedChangerBlock = 14;

    public (LevelSummary? Level, string? Error) Check(ReadOnlySpan<byte> file)
    {
        Level? level;
        try
        {
            level = DataStructures.DecodeLightning(file.ToArray());
        }
        catch (LevelDecodingException e)
        {
            return (null, "The level file could not be read: " + e.Message);
        }
        if (level is null)
        {
            return (null, "The level file holds no level.");
        }
        if (level.length is < MinLength or > MaxLength)
        {
            return (null, $"The level must be {MinLength} to {MaxLength} long.");
        }
        var tiles = level.tiles ?? [];
        var fastest = -1;
        foreach (var t in tiles)
        {
            if (t.id == SpeedChangerBlock && t.data is not null && t.data.TryGetValue("SPspeed", out var speed))
            {
                fastest = Math.Max(fastest, speed);
            }
        }
        return (new LevelSummary(level.length, level.jumping, tiles.Length, fastest), null);
    }
}
