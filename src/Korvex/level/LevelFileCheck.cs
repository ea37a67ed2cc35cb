using System.Formats.Nrbf;

namespace Korvex;

/// <summary>
/// Says in plain words why bytes that should be a level are not one, for a player who picked a wrong or
/// broken file: the codecs' own messages are written for whoever debugs the encodings.
/// </summary>
public static class LevelFileCheck
{
    public const string Empty = "the file is empty";
    public const string EndsEarly = "the file ends early";
    public const string NotALevel = "not a level file";
    public const string NoLevel = "the file holds no level";

    /// <summary>Decodes a level in either encoding; null and the level when it reads, otherwise what is wrong.</summary>
    public static string? Check(byte[] data, out Level? level)
    {
        level = null;
        if (data.Length == 0)
        {
            return Empty;
        }
        // The encoding is known from the first bytes, so a damaged file is judged by the codec it was written with.
        var indev = data[0] == 0 && (data.Length < 17 || NrbfDecoder.StartsWithPayloadHeader(data));
        try
        {
            level = indev ? DataStructures.DecodeIndev(data) : DataStructures.DecodeLightning(data);
        }
        catch (LevelDecodingException e)
        {
            return Reason(e, data, indev);
        }
        return level is null ? NoLevel : null;
    }

    /// <summary>What a decoding failure means to a player.</summary>
    public static string Reason(LevelDecodingException e, byte[] data, bool indev)
    {
        if (data.Length == 0)
        {
            return Empty;
        }
        var looksLikeALevel = indev || IsMessagePackArray(data[0]);
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is EndOfStreamException && looksLikeALevel)
            {
                return EndsEarly;
            }
        }
        // Short NRBF headers fail before the stream is read, as a plain decoding error.
        if (indev && data.Length < 17)
        {
            return EndsEarly;
        }
        return NotALevel;
    }

    private static bool IsMessagePackArray(byte b) => b is >= 0x90 and <= 0x9f or 0xdc or 0xdd;
}
