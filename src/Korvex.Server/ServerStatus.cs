namespace Korvex.Server;

/// <summary>
/// The statuses the server puts before the ":" of a reply. The game treats every status that
/// starts with "-" as an error and shows the body, so bodies are written for players.
/// </summary>
public static class ServerStatus
{
    public const string Ok = "0";
    public const string BadHash = "-1";
    public const string BadField = "-2";
    public const string NotFound = "-3";
    public const string NotAllowed = "-4";
    public const string TooManyRequests = "-5";
    public const string InvalidLevel = "-6";
    public const string ServerError = "-7";
    public const string Taken = "-8";
    public const string UnknownAction = "-9";
}

/// <summary>The request's body could not be read: malformed, or cut off by a client that went away.</summary>
public sealed class UnreadableBodyException(Exception inner) : Exception(inner.Message, inner);

/// <summary>Ends a request with an error reply; thrown by the handlers, turned into "status:body" by the endpoint.</summary>
public sealed class CommandError(string status, string message, TimeSpan? retryAfter = null) : Exception(message)
{
    public string Status { get; } = status;

    /// <summary>Set on refusals by a rate limit: how long the client should wait, sent as Retry-After.</summary>
    public TimeSpan? RetryAfter { get; } = retryAfter;

    /// <summary>The "-5" refusal, telling the player when to come back.</summary>
    public static CommandError TooManyRequests(TimeSpan wait) =>
        new(ServerStatus.TooManyRequests, $"Too many attempts. Try again in {Describe(wait)}.", wait);

    /// <summary>"30 seconds", "1 minute", "4 minutes", "2 hours": rounded up, so the client is never early.</summary>
    public static string Describe(TimeSpan wait)
    {
        var seconds = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));
        if (seconds < 60)
        {
            return seconds == 1 ? "1 second" : $"{seconds} seconds";
        }
        var minutes = (seconds + 59) / 60;
        if (minutes <= 90)
        {
            return minutes == 1 ? "1 minute" : $"{minutes} minutes";
        }
        var hours = (minutes + 59) / 60;
        return $"{hours} hours";
    }
}
