/*
 * Checks that the Indev encoding loses nothing, by encoding levels, decoding them and comparing
 * the fields through LevelAssert.Same. The sample level also passes through Lightning, to show
 * that both formats give the same result.
 */
namespace Korvex.Tests.Level;

public class IndevEncodingTests
{
    [Fact]
    public void Indev_and_Lightning_decode_to_the_same_level()
    {
        var level = LevelAssert.Sample();
        var indev = DataStructures.DecodeIndev(DataStructures.EncodeIndev(level));
        var lightning = DataStructures.DecodeLightning(DataStructures.EncodeLightning(level));
        LevelAssert.Same(level, indev);
        LevelAssert.Same(lightning!, indev);
    }

    [Fact]
    public void A_random_round_trip_keeps_every_field()
    {
        // The fixed seed repeats the same 200 levels on each run on a given runtime, so a failure
        // can be reproduced.
        var random = new Random(99);
        for (var n = 0; n < 200; n++)
        {
            var level = RandomLevels.Make(random);
            LevelAssert.Same(level, DataStructures.DecodeIndev(DataStructures.EncodeIndev(level)));
        }
    }

    [Fact]
    public void A_null_tile_array_reads_as_empty()
    {
        // A missing tile array does not survive the trip as null; callers get an array of length
        // zero.
        var decoded = DataStructures.DecodeIndev(DataStructures.EncodeIndev(new Korvex.Level { theme = 4 }));
        LevelAssert.Same(new Korvex.Level { theme = 4, tiles = [] }, decoded);
    }
}
