using System.Numerics;

namespace Korvex;

/// <summary>
/// The one pass over a level's tiles at the start of a generation: where the course lies along the lane,
/// how high it goes, which tiles merge into chunks (bucketed per block type) and which become entities of
/// their own. Tiles whose block id is not in the catalogue are skipped and counted, never built.
/// </summary>
public sealed class TilePass
{
    private readonly List<Vector3>[] mergedPositions;

    private TilePass(int kinds) => mergedPositions = new List<Vector3>[kinds];

    /// <summary>Every built tile position, in file order.</summary>
    public List<(int x, int y, int z)> usedPositions { get; } = [];

    /// <summary>Tiles created as entities of their own, in file order.</summary>
    public List<LevelTile> unmergeables { get; } = [];

    public int closestPoint { get; private set; }

    public int furthestPoint { get; private set; }

    public int highestPoint { get; private set; }

    /// <summary>Tiles left out because the catalogue has no block type with their id.</summary>
    public int skippedTiles { get; private set; }

    /// <summary>The unknown block ids met, in the order first met.</summary>
    public List<byte> unknownIds { get; } = [];

    /// <summary>Positions of the mergeable tiles of the catalogue entry at <paramref name="catalogueIndex"/>, in file order.</summary>
    public IReadOnlyList<Vector3> MergedPositions(int catalogueIndex) => mergedPositions[catalogueIndex];

    public static TilePass Run(Level level, IReadOnlyList<BlockKind> catalogue)
    {
        var pass = new TilePass(catalogue.Count);
        for (var i = 0; i < catalogue.Count; i++)
        {
            pass.mergedPositions[i] = [];
        }
        // The first entry with an id wins, as in every catalogue lookup; a table keeps the pass linear in tiles.
        var indexOf = new int[256];
        Array.Fill(indexOf, -1);
        for (var i = catalogue.Count - 1; i >= 0; i--)
        {
            indexOf[catalogue[i].id] = i;
        }
        pass.closestPoint = level.length;
        pass.furthestPoint = 0;
        pass.highestPoint = 0;
        foreach (var tile in level.tiles ?? [])
        {
            var index = indexOf[tile.id];
            if (index < 0)
            {
                pass.skippedTiles++;
                if (!pass.unknownIds.Contains(tile.id))
                {
                    pass.unknownIds.Add(tile.id);
                }
                continue;
            }
            pass.usedPositions.Add((tile.x, tile.y, tile.z));
            if (tile.z > pass.furthestPoint)
            {
                pass.furthestPoint = tile.z;
            }
            if (tile.z < pass.closestPoint)
            {
                pass.closestPoint = tile.z;
            }
            if (tile.y > pass.highestPoint)
            {
                pass.highestPoint = tile.y;
            }
            if (catalogue[index].canBeMerged)
            {
                pass.mergedPositions[index].Add(new Vector3(tile.x, tile.y, tile.z));
            }
            else
            {
                pass.unmergeables.Add(tile);
            }
        }
        return pass;
    }
}
