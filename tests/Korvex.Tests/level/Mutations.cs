/*
 * Clones a valid input, overwrites one to three bytes and hands the copy to the caller's decoder;
 * a failure names the round and prints the bytes in hex.
 */
namespace Korvex.Tests.Level;

/// <summary>A short randomised check: corrupted input either decodes or fails with our decoding error, nothing else.</summary>
internal static class Mutations
{
    public static void Check(byte[] valid, Action<byte[]> decode, int rounds = 3000, int seed = 7)
    {
        var random = new Random(seed);
        for (var round = 0; round < rounds; round++)
        {
            var bytes = (byte[])valid.Clone();
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                // About one write in four is 0xff; positions may repeat, so a round can change
                // fewer bytes than it writes.
                bytes[random.Next(bytes.Length)] = random.Next(4) == 0 ? (byte)0xff : (byte)random.Next(256);
            }
            try
            {
                decode(bytes);
            }
            catch (LevelDecodingException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"round {round}: {e.GetType().Name}: {e.Message} for {Convert.ToHexString(bytes)}");
            }
        }
    }
}
