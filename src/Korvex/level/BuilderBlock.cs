using Korvex.Engine.Core;

namespace Korvex;

/// <summary>A block placed in the builder: its block id and its property map, saved as the tile's data.</summary>
public sealed class BuilderBlock : Component
{
    public byte blockID;
    public Dictionary<string, byte> data = new(StringComparer.Ordinal);
}
