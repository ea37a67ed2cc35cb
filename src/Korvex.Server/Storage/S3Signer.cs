using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Korvex.Server.Storage;

/// <summary>
/// AWS Signature Version 4 for the S3 requests the file store makes: path-style addresses, no query
/// string, and the host, range, content-hash and date headers signed.
/// </summary>
public static class S3Signer
{
    public const string EmptyPayload = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";
    public const string UnsignedPayload = "UNSIGNED-PAYLOAD";

    /// <summary>The value of the Authorization header for a request with these parts.</summary>
    /// <param name="host">The Host header as sent ("bucket.s3.amazonaws.com", or "127.0.0.1:9000" with the port).</param>
    /// <param name="path">The path exactly as sent, already percent-encoded.</param>
    /// <param name="range">The Range header, or null when the request has none.</param>
    public static string Authorization(string method, string host, string path, string? range, string payloadHash, DateTimeOffset when,
        string region, string accessKey, string secretKey)
    {
        var amzDate = AmzDate(when);
        var day = amzDate[..8];
        var headers = new StringBuilder().Append("host:").Append(host).Append('\n');
        var signed = "host;";
        if (range is not null)
        {
            headers.Append("range:").Append(range.Trim()).Append('\n');
            signed += "range;";
        }
        headers.Append("x-amz-content-sha256:").Append(payloadHash).Append('\n').Append("x-amz-date:").Append(amzDate).Append('\n');
        signed += "x-amz-content-sha256;x-amz-date";
        var canonical = $"{method}\n{path}\n\n{headers}\n{signed}\n{payloadHash}";
        var scope = $"{day}/{region}/s3/aws4_request";
        var toSign = $"AWS4-HMAC-SHA256\n{amzDate}\n{scope}\n{Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)))}";
        var key = Hmac(Hmac(Hmac(Hmac(Encoding.UTF8.GetBytes("AWS4" + secretKey), day), region), "s3"), "aws4_request");
        return $"AWS4-HMAC-SHA256 Credential={accessKey}/{scope}, SignedHeaders={signed}, Signature={Hex(Hmac(key, toSign))}";
    }

    public static string AmzDate(DateTimeOffset when) => when.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    public static string PayloadHash(ReadOnlySpan<byte> payload) => Hex(SHA256.HashData(payload));

    /// <summary>Percent-encodes a key segment as Signature Version 4 wants it: everything but unreserved characters.</summary>
    public static string Encode(string segment)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(segment))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~')
            {
                sb.Append(c);
            }
            else
            {
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    private static byte[] Hmac(byte[] key, string data) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data));

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
