using System.Security.Cryptography;
using Korvex.Server.Storage;

namespace Korvex.Server.Security;

/// <summary>
/// The client's PBKDF2 hash is itself enough to sign in, so it is never stored: the server hashes it
/// again with a salt of its own and keeps only that.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    private const int ServerSaltBytes = 16;
    private const int StoredHashBytes = 32;

    /// <summary>Length in bytes of the hashes and salts the game sends.</summary>
    public const int ClientHashBytes = 20;

    public PasswordRecord Create(byte[] clientHash, string clientSalt)
    {
        var salt = RandomNumberGenerator.GetBytes(ServerSaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(clientHash, salt, iterations, HashAlgorithmName.SHA256, StoredHashBytes);
        return new PasswordRecord(clientSalt, Convert.ToBase64String(salt), Convert.ToBase64String(hash), iterations);
    }

    /// <summary>Compares in constant time; a malformed stored record never matches.</summary>
    public static bool Verify(PasswordRecord stored, byte[] clientHash)
    {
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(stored.ServerSalt);
            expected = Convert.FromBase64String(stored.Hash);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(clientHash, salt, stored.Iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Decodes a Base64 value of exactly the given length, or null.</summary>
    public static byte[]? DecodeExact(string? base64, int length)
    {
        if (base64 is null || base64.Length > 4 * ((length + 2) / 3))
        {
            return null;
        }
        var buffer = new byte[length];
        return Convert.TryFromBase64String(base64, buffer, out var written) && written == length ? buffer : null;
    }
}
