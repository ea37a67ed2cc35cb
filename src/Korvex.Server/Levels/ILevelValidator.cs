namespace Korvex.Server.Levels;

/// <summary>What the server needs to know of an uploaded level file.</summary>
public sealed record LevelSummary(int Length, bool Jumping, int TileCount, int FastestSpeed);

/// <summary>Decides whether uploaded bytes are a playable level.</summary>
public interface ILevelValidator
{
    /// <summary>The level's summary, or the reason it was refused (a text for the player).</summary>
    (LevelSummary? Level, string? Error) Check(ReadOnlyMemory<byte> file);
}
