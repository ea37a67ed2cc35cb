using System.Numerics;

namespace Korvex;

/// <summary>
/// Numbering of the lane's slices and the bucketing of merged blocks into them. Slice j holds the blocks
/// whose z satisfies ⌈z ÷ chunk size⌉ = j, so z = 0 is slice 0 and z = 1 to 10 slice 1 with a size of 10.
/// </summary>
public static class ChunkGrid
{
    public static int ChunkNumber(int z, int chunkSize) => (int)MathF.Ceiling(z / (float)chunkSize);

    /// <summary>Slots per block type for a level of this length: slices 0 to ⌈length ÷ size + 1⌉ − 1.</summary>
    public static int SlotCount(int length, int chunkSize) => (int)MathF.Ceiling(length / (float)chunkSize + 1f);

    /// <summary>
    /// The non-empty slots, ordered by block id and then by slice number. Blocks past the finish or behind
    /// the start get slices of their own outside 0 to <see cref="SlotCount"/> − 1 rather than being lost.
    /// </summary>
    public static List<ChunkSlot> Fill(IReadOnlyList<BlockKind> catalogue, TilePass pass, int chunkSize)
    {
        var order = Enumerable.Range(0, catalogue.Count).OrderBy(i => catalogue[i].id).ToList();
        var slots = new List<ChunkSlot>();
        var seen = new bool[256];
        var bySlice = new Dictionary<int, List<Vector3>>();
        foreach (var index in order)
        {
            // A repeated id never gets slots: every lookup finds the first entry, so the tile pass filled only that one.
            if (seen[catalogue[index].id])
            {
                continue;
            }
            seen[catalogue[index].id] = true;
            bySlice.Clear();
            foreach (var p in pass.MergedPositions(index))
            {
                var j = ChunkNumber((int)p.Z, chunkSize);
                if (!bySlice.TryGetValue(j, out var list))
                {
                    bySlice[j] = list = [];
                }
                list.Add(p);
            }
            foreach (var j in bySlice.Keys.Order())
            {
                slots.Add(new ChunkSlot(catalogue[index].id, j, bySlice[j]));
            }
        }
        return slots;
    }
}
