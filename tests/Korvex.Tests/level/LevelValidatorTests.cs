/*
 * Checks the rules a level must pass, both as an encoded file through CheckFile and as an object
 * with a name through Problem. A null problem means that the level is accepted; otherwise the text
 * is the reason given. The remaining tests cover the speed scan and the bound on reported gems.
 */
namespace Korvex.Tests.Level;

public class LevelValidatorTests
{
    /// <summary>
    /// Builds a Lightning file of the given length; without tiles it holds an empty array. Inside
    /// this class the name File means this helper and not System.IO.File.
    /// </summary>
    private static byte[] File(short length, params LevelTile[] tiles) =>
        DataStructures.EncodeLightning(new Korvex.Level { length = length, tiles = tiles });

    [Theory]
    [InlineData(99, "The level must be 100 to 5000 long.")]
    [InlineData(100, null)]
    [InlineData(5000, null)]
    [InlineData(5001, "The level must be 100 to 5000 long.")]
    public void TheLengthRuleIsTheSameForAFileAndALevel(short length, string? expected)
    {
        // Both ends are inclusive: 100 and 5000 pass, while 99 and 5001 are refused, with the same
        // text on either path.
        Assert.Equal(expected, LevelValidator.CheckFile(File(length)).Problem);
        Assert.Equal(expected, LevelValidator.Problem(new Korvex.Level { length = length }, "Fine name"));
    }

    [Fact]
    public void BadFilesAreRefusedWithAReasonAndNeverThrow()
    {
        Assert.StartsWith("The level file could not be read: ", LevelValidator.CheckFile([]).Problem);
        // Cutting off the last byte leaves a five-element level with its tile array missing.
        Assert.StartsWith("The level file could not be read: ", LevelValidator.CheckFile(File(300)[..^1]).Problem);
        // 0xC0 is a MessagePack nil, which decodes without error to no level and so needs its own
        // message.
        Assert.Equal("The level file holds no level.", LevelValidator.CheckFile([0xC0]).Problem);
    }

    /// <summary>
    /// The length of 10 breaks the length rule in all three rows, so the length message can appear
    /// only once the name has passed, as in the third row.
    /// </summary>
    [Theory]
    [InlineData("", "A level name must be 1 to 48 characters long.")]
    [InlineData("Lane|Two", "A level name cannot contain | ; < > or control characters.")]
    [InlineData("Level 1234567", "The level must be 100 to 5000 long.")]
    public void TheNameIsCheckedBeforeTheLevel(string name, string expected) =>
        Assert.Equal(expected, LevelValidator.Problem(new Korvex.Level { length = 10 }, name));

    [Fact]
    public void TheSpeedScanFindsTheFastestChangerOnly()
    {
        var level = new Korvex.Level
        {
            length = 300,
            tiles =
            [
                new LevelTile(BlockIds.SpeedChanger, 0, 0, 10, new Dictionary<string, byte> { ["SPspeed"] = 2 }),
                new LevelTile(BlockIds.SpeedChanger, 0, 0, 20, new Dictionary<string, byte> { ["SPspeed"] = 4 }),
                new LevelTile(BlockIds.Stone, 0, 0, 30, new Dictionary<string, byte> { ["SPspeed"] = 5 }),
                new LevelTile(BlockIds.SpeedChanger, 0, 0, 40, null),
            ],
        };
        // The stone block's 5 is higher but does not count, and the changer without a map is
        // passed over, which leaves 4.
        Assert.Equal(4, LevelValidator.FastestSpeed(level));
        // With no speed changer to find, here without even a tile array, the result is -1.
        Assert.Equal(-1, LevelValidator.FastestSpeed(new Korvex.Level { length = 300 }));
    }

    /// <summary>
    /// A length of 30 gives the same 51 as 100, and 9000 the same 751 as 5000, so these lengths
    /// outside the permitted range take the bound of the nearest end.
    /// </summary>
    [Theory]
    [InlineData(100, 51)]
    [InlineData(1000, 180)]
    [InlineData(5000, 751)]
    [InlineData(30, 51)]
    [InlineData(9000, 751)]
    public void ThePlayBoundIsTheFullSpanScatterBoundPlusTheFinishGem(int length, int expected) =>
        Assert.Equal(expected, LevelValidator.MostGemsReported(length));
}
