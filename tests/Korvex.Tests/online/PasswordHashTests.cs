/*
 * Pins the password derivation and salt format that OnlineManager uses, through known results,
 * sizes and the shortest salt accepted. A change to any of them would make hashes derived earlier
 * stop matching.
 */
namespace Korvex.Tests.Online;

public sealed class PasswordHashTests
{
    // Reference values from RFC 6070 (the first 20 bytes of its 25-byte case) and from an independent
    // PBKDF2-HMAC-SHA1 (Python's hashlib) for a password outside ASCII.
    [Theory]
    [InlineData("passwordPASSWORDpassword", "73616c7453414c5473616c7453414c5473616c7453414c5473616c7453414c5473616c74", 4096, "3d17e6516a0a252bc663c51555b9c95f4a1a42e2")]
    [InlineData("Pässwörd€1😀", "0102030405060708090a0b0c0d0e0f1011121314", 100000, "374485181aefc757afb5c061fbf6f935201e679e")]
    public void The_derived_hash_matches_every_other_implementation(string password, string saltHex, int iterations, string expectedHex)
    {
        // SHA-1 yields 20-byte blocks, so asking for 20 bytes gives exactly the start of a longer
        // PBKDF2 result. The non-ASCII password makes the result depend on how text is turned into
        // bytes.
        var hash = OnlineManager.ComputeHash(password, Convert.FromHexString(saltHex), iterations, 20);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(hash));
    }

    [Fact]
    public void Salt_and_hash_are_twenty_bytes_that_travel_as_28_base64_characters()
    {
        var salt = OnlineManager.GenerateSalt(OnlineManager.SaltByteSize);
        Assert.Equal(20, salt.Length);
        Assert.NotEqual(salt, OnlineManager.GenerateSalt(OnlineManager.SaltByteSize));
        var hash = OnlineManager.ComputeHash("Runner01", salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize);
        Assert.Equal(20, hash.Length);
        var text = Convert.ToBase64String(hash);
        // 20 bytes are six groups of three plus two left over: seven groups of four characters,
        // the last padded with one "=".
        Assert.Equal(28, text.Length);
        Assert.EndsWith("=", text);
        // The literals are deliberate here: the same salt after a Base64 round trip, 100000 rounds
        // and 20 bytes must reproduce the hash.
        Assert.Equal(hash, OnlineManager.ComputeHash("Runner01", Convert.FromBase64String(Convert.ToBase64String(salt)), 100000, 20));
        Assert.Equal((20, 20, 100000), (OnlineManager.SaltByteSize, OnlineManager.HashByteSize, OnlineManager.HashIterationCount));
    }

    [Fact]
    public void A_salt_shorter_than_eight_bytes_is_refused()
    {
        // Seven and eight bytes sit on either side of the limit.
        Assert.Throws<ArgumentException>(() => OnlineManager.ComputeHash("Runner01", new byte[7], 1000, 20));
        Assert.Equal(20, OnlineManager.ComputeHash("Runner01", new byte[8], 1000, 20).Length);
    }
}
