using MessagePack;

namespace Korvex.Server.Levels;

/// <summary>
/// Checks uploads with the game's own level validator, so the server accepts exactly the files the game
/// can open and refuses only for reasons the builder shows before it saves.
/// </summary>
public sealed class LevelCodecCheck(ServerSettings settings) : ILevelValidator
{
    public const int MinLength = LevelValidator.MinLength;
    public const int MaxLength = LevelValidator.MaxLength;

    /// <summary>The fewest bytes the game writes a tile in: a five-element array of one-byte values.</summary>
    public const int SmallestWrittenTile = 6;

    /// <summary>
    /// The most tiles an upload may hold: as many as the largest file the server takes can hold as the
    /// game writes them. The format also allows one-byte tiles, so without this a 4 MiB body could hold
    /// four million of them, and decoding it would cost 16 bytes of memory each.
    /// </summary>
    public int MaxTiles => settings.MaxLevelFileBytes / SmallestWrittenTile;

    public (LevelSummary? Level, string? Error) Check(ReadOnlyMemory<byte> file)
    {
        if (DeclaredTiles(file) > MaxTiles)
        {
            return (null, $"A level can hold at most {MaxTiles} blocks.");
        }
        var (level, problem) = LevelValidator.CheckFile(file.Span);
        if (level is null)
        {
            return (null, problem);
        }
        return (new LevelSummary(level.length, level.jumping, level.tiles?.Length ?? 0, LevelValidator.FastestSpeed(level)), null);
    }

    /// <summary>
    /// The count the tile list's header declares, read before anything is decoded; 0 when the file is not
    /// of the usual shape, which the decoder then refuses or reads with its own bounds.
    /// </summary>
    private static long DeclaredTiles(ReadOnlyMemory<byte> file)
    {
        try
        {
            var reader = new MessagePackReader(file);
            if (reader.NextMessagePackType != MessagePackType.Array || reader.ReadArrayHeader() < 5)
            {
                return 0;
            }
            for (var i = 0; i < 4; i++)
            {
                // Only plain values are skipped here; anything nested is left to the decoder's own skipping.
                if (reader.NextMessagePackType is MessagePackType.Array or MessagePackType.Map)
                {
                    return 0;
                }
                reader.Skip();
            }
            return reader.NextMessagePackType == MessagePackType.Array ? reader.ReadArrayHeader() : 0;
        }
        catch (Exception e) when (e is EndOfStreamException or MessagePackSerializationException)
        {
            return 0;
        }
    }
}
