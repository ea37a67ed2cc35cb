using System.Numerics;

namespace Korvex;

/// <summary>The blocks of one block type inside one slice of the lane, before the slice becomes a chunk entity.</summary>
public sealed record ChunkSlot(byte blockID, int chunkNumber, List<Vector3> positions);
