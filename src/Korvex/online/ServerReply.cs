namespace Korvex;

/// <summary>
/// What a request to the command endpoint came back with: a status and a body. A status beginning
/// with "-" is an error; "-1000" is the request layer's own, for a failed transfer or an HTTP error.
/// </summary>
public readonly record struct ServerReply(string status, string body)
{
    /// <summary>What a caller's holder reads before the reply arrives, so a request that never completes reads as an error.</summary>
    public static ServerReply Pending => new("-", "null");

    public bool IsError => status.StartsWith('-');
}
