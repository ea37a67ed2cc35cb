using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Marks a special block of the play scene with the tile it was made from and the settings read from that
/// tile's properties, so behaviours, retries and tests can tell which block is which.
/// </summary>
public sealed class LevelBlock : Component
{
    public LevelTile tile;

    public SpecialBlockSettings settings = SpecialBlockSettings.Defaults;
}
