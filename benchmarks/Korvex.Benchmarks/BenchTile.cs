using MessagePack;

namespace Korvex.Benchmarks;

/// <summary>The tile's record shape for the generated serializer.</summary>
[MessagePackObject]
public struct BenchTile
{
    [Key(0)]
    public byte id;

    [Key(1)]
    public sbyte x;

    [Key(2)]
    public byte y;

    [Key(3)]
    public short z;

    [Key(4)]
    public Dictionary<string, byte>? data;
}
