using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Korvex.Server.Security;

/// <summary>
/// What "loginstageone" answers for an address without an account: an id and a salt that look like a
/// real account's. Real ids are public and run from 1 to the highest issued, and a real account's id
/// never changes; so the made-up id is spread evenly over the issued ids and moves as seldom as it can
/// while accounts are added.
/// </summary>
public static class MadeUpAccount
{
    /// <summary>
    /// The last "record" of a random sequence over the ids 1..<paramref name="highestId"/>, drawn from a
    /// stream keyed by the address: evenly spread over the issued ids, and when <paramref name="highestId"/>
    /// grows from n to m it changes only with probability 1 − n/m. Each step jumps straight to the next
    /// record (the next record after r lies beyond k with probability r/k), so it costs about ln(ids) hashes.
    /// </summary>
    public static long Id(byte[] pepper, string address, long highestId)
    {
        var n = Math.Max(highestId, 1);
        var key = Encoding.UTF8.GetBytes("id:" + address.Trim().ToLowerInvariant() + ":");
        var input = new byte[key.Length + 4];
        key.CopyTo(input, 0);
        long record = 1;
        for (var step = 0; step < 4096; step++)
        {
            BinaryPrimitives.WriteInt32BigEndian(input.AsSpan(key.Length), step);
            var bits = BinaryPrimitives.ReadUInt64BigEndian(HMACSHA256.HashData(pepper, input));
            var u = ((bits >> 11) + 1) * (1.0 / (1UL << 53));
            var next = Math.Floor(record / u) + 1;
            if (next > n)
            {
                return record;
            }
            record = (long)next;
        }
        return record;
    }

    public static string Salt(byte[] pepper, string address) =>
        Convert.ToBase64String(HMACSHA256.HashData(pepper, Encoding.UTF8.GetBytes("salt:" + address.Trim().ToLowerInvariant())), 0, PasswordHasher.ClientHashBytes);
}
