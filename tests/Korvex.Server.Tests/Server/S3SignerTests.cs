using Korvex.Server.Storage;

namespace Korvex.Server.Tests;

public sealed class S3SignerTests
{
    /// <summary>The "GET Object" example of the Signature Version 4 documentation for S3, with its published signature.</summary>
    [Fact]
    public void The_documented_get_object_example_signs_to_the_documented_signature()
    {
        var authorization = S3Signer.Authorization("GET", "examplebucket.s3.amazonaws.com", "/test.txt", "bytes=0-9", S3Signer.EmptyPayload,
            new DateTimeOffset(2013, 5, 24, 0, 0, 0, TimeSpan.Zero), "us-east-1", "AKIAIOSFODNN7EXAMPLE", "wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY");
        Assert.Equal(
            "AWS4-HMAC-SHA256 Credential=AKIAIOSFODNN7EXAMPLE/20130524/us-east-1/s3/aws4_request, SignedHeaders=host;range;x-amz-content-sha256;x-amz-date, " +
            "Signature=f0e8bdb87c964420e857bd35b5d6ed310bd44f0170aba48dd91039c6036bdb41", authorization);
    }

    [Theory]
    [InlineData("levels/12.level", "levels%2F12.level")]
    [InlineData("menu video~1.mp4", "menu%20video~1.mp4")]
    public void Key_segments_keep_only_unreserved_characters(string segment, string encoded) => Assert.Equal(encoded, S3Signer.Encode(segment));
}
