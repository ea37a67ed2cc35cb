/*
 * Builds one large level and a mirror of it in the record type the generated serializer handles,
 * then passes each encode and decode operation to Measure as a delegate. Measure warms the
 * operation up, times it, prints a table row and returns the median, from which Run works out the
 * closing ratios. The encoded bytes made at the start serve as decode input and as the size behind
 * the throughput figures. MakeLevel also supplies the level for LightningDecodeBenchmarks.
 */
using System.Diagnostics;
using MessagePack;

namespace Korvex.Benchmarks;

/// <summary>
/// Encode and decode of a large level (length 5000, 100,000 tiles) in both encodings, and the Lightning
/// formatters against MessagePack-CSharp's generated serializer for the same record shape.
/// </summary>
public sealed class LevelsBenchmark : IBenchmark
{
    private const int Rounds = 15;

    public string Name => "levels";

    public string Description => "level encode/decode, Lightning and Indev, against the attribute-based serializer";

    public void Run(TextWriter output)
    {
        var level = MakeLevel();
        var mirror = Mirror(level);
        // This setting makes MessagePack-CSharp hash map keys in a collision-resistant way, which
        // costs time. The generated decoder is therefore measured both with and without it, to
        // show how much of a difference comes from that setting.
        var untrusted = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);
        var trusted = MessagePackSerializerOptions.Standard;

        var lightning = DataStructures.EncodeLightning(level);
        var generated = MessagePackSerializer.Serialize(mirror, trusted);
        var indev = DataStructures.EncodeIndev(level);
        output.WriteLine($"level: length {level.length}, {level.tiles!.Length} tiles, {level.tiles.Count(t => t.data is { Count: > 0 })} with properties");
        // Tells whether the two serializers agree byte for byte. It matters for the rows below,
        // where the generated encoder's MB/s is also worked out from the Lightning length.
        output.WriteLine($"sizes: Lightning {lightning.Length} bytes, Indev {indev.Length} bytes; generated serializer bytes identical: {lightning.AsSpan().SequenceEqual(generated)}");
        output.WriteLine();
        output.WriteLine($"{"operation",-44} {"median ms",10} {"best ms",9} {"MB/s",8} {"Mtiles/s",9} {"alloc MB",9} {"warm-up",14}");

        var tiles = level.tiles.Length;
        var encodeCustom = Measure(output, "Lightning encode (custom formatters)", lightning.Length, tiles, () => DataStructures.EncodeLightning(level));
        var encodeGenerated = Measure(output, "Lightning encode (generated serializer)", lightning.Length, tiles, () => MessagePackSerializer.Serialize(mirror, trusted));
        var decodeCustom = Measure(output, "Lightning decode (custom, untrusted data)", lightning.Length, tiles, () => DataStructures.DecodeLightning(lightning));
        var decodeGenerated = Measure(output, "Lightning decode (generated, untrusted data)", lightning.Length, tiles, () => MessagePackSerializer.Deserialize<BenchLevel>(lightning, untrusted));
        var decodeGeneratedTrusted = Measure(output, "Lightning decode (generated, trusted data)", lightning.Length, tiles, () => MessagePackSerializer.Deserialize<BenchLevel>(lightning, trusted));
        // The Indev medians are not kept, as no other serializer is measured for that encoding.
        Measure(output, "Indev encode", indev.Length, tiles, () => DataStructures.EncodeIndev(level));
        Measure(output, "Indev decode", indev.Length, tiles, () => DataStructures.DecodeIndev(indev));

        output.WriteLine();
        // Each ratio divides median times: 8 ms against 10 ms prints 0.80.
        output.WriteLine($"custom / generated time: encode {encodeCustom / encodeGenerated:0.00}, decode {decodeCustom / decodeGenerated:0.00} (same security), decode vs trusted generated {decodeCustom / decodeGeneratedTrusted:0.00}");
        output.WriteLine("(below 1.00 means the custom formatters are faster)");
    }

    private static double Measure(TextWriter output, string name, int bytes, int tiles, Func<object?> operation)
    {
        // Runs the operation before any timing and reports how many calls and seconds that took,
        // which fill the row's last column.
        var (warmCalls, warmSeconds) = BenchmarkWarmup.Settle(operation);
        var times = new double[Rounds];
        long allocated = 0;
        for (var i = 0; i < Rounds; i++)
        {
            // Collecting before each round keeps garbage from the round before from setting off a
            // collection inside the timed call.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            // KeepAlive uses the result, so the JIT cannot treat it as dead and drop work from the
            // operation.
            GC.KeepAlive(operation());
            times[i] = watch.Elapsed.TotalMilliseconds;
            // Overwritten each round, so the table shows the last round's allocation, not a sum or
            // an average. It covers this thread only.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        var median = times[Rounds / 2];
        // Throughput comes from the median: 1,000,000 bytes and 100,000 tiles in 2 ms give 500
        // MB/s and 50 Mtiles/s. After sorting, times[0] is the best round.
        output.WriteLine($"{name,-44} {median,10:0.00} {times[0],9:0.00} {bytes / 1e6 / (median / 1000),8:0.0} {tiles / 1e6 / (median / 1000),9:0.00} {allocated / 1e6,9:0.0} {$"{warmCalls} in {warmSeconds:0.0} s",14}");
        return median;
    }

    /// <summary>Tiles spread over the lane as a builder would leave them: an empty map on plain blocks, properties on special ones.</summary>
    internal static Level MakeLevel()
    {
        // The fixed seed gives the same level on each call, so results can be compared between
        // runs; adding or reordering random calls below changes the level.
        var random = new Random(2024);
        var tiles = new LevelTile[100_000];
        for (var i = 0; i < tiles.Length; i++)
        {
            // One draw from 0 to 99 decides both the properties and the id: about 2%, 2% and 1% of
            // tiles get the three special kinds, and the other 95% an empty map, not null.
            var kind = random.Next(100);
            var data = kind switch
            {
                < 2 => new Dictionary<string, byte> { ["TPid"] = (byte)random.Next(101), ["TPtype"] = (byte)random.Next(2) },
                < 4 => new Dictionary<string, byte> { ["SPspeed"] = (byte)random.Next(6), ["SPmusic"] = (byte)random.Next(2) },
                < 5 => new Dictionary<string, byte> { ["LClevel"] = (byte)random.Next(3) },
                _ => [],
            };
            // The bounds must match those of the switch above, or an id would be paired with
            // another kind's properties.
            byte id = kind switch
            {
                < 2 => 13,
                < 4 => 14,
                < 5 => 16,
                _ => (byte)random.Next(1, 13),
            };
            // Next leaves out its upper bound: x is -10 to 10, y 0 to 5, and z 0 to 4999, which
            // stays below the level's length of 5000.
            tiles[i] = new LevelTile(id, (sbyte)random.Next(-10, 11), (byte)random.Next(0, 6), (short)random.Next(0, 5000), data);
        }
        return new Level { theme = 3, audioStyle = 1, length = 5000, jumping = true, tiles = tiles };
    }

    /// <summary>
    /// Copies the level field by field, with a new dictionary for each tile. A null map stays null,
    /// because MessagePack writes nil and an empty map differently and the byte comparison in Run
    /// would notice.
    /// </summary>
    private static BenchLevel Mirror(Level level) => new()
    {
        theme = level.theme,
        audioStyle = level.audioStyle,
        length = level.length,
        jumping = level.jumping,
        tiles = level.tiles?.Select(t => new BenchTile { id = t.id, x = t.x, y = t.y, z = t.z, data = t.data is null ? null : new Dictionary<string, byte>(t.data) }).ToArray(),
    };
}
