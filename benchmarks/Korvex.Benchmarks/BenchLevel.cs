using MessagePack;

namespace Korvex.Benchmarks;

/// <summary>The level's record shape for MessagePack-CSharp's own generated serializer, the yardstick of the custom formatters.</summary>
[MessagePackObject]
public class BenchLevel
{
    [Key(0)]
    public byte theme;

    [Key(1)]
    public byte audioStyle;

    [Key(2)]
    public short length;

    [Key(3)]
    public bool jumping;

    [Key(4)]
    public BenchTile[]? tiles;
}
