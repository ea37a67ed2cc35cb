namespace Korvex;

/// <summary>What the tile pass needs to know of a catalogue block type: its id and whether it merges into chunks.</summary>
public readonly record struct BlockKind(byte id, bool canBeMerged);
