namespace Korvex;

/// <summary>
/// A level file or the offline database could not be decoded: truncated, in another encoding, out of range,
/// or hostile. The message names what is wrong, so callers can show or log it as it stands.
/// </summary>
public class LevelDecodingException : Exception
{
    public LevelDecodingException(string message)
        : base(message)
    {
    }

    public LevelDecodingException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
