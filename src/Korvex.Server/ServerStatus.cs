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

/// <summary>Ends a request with an error reply; thrown by the handlers, turned into "status:body" by the endpoint.</summary>
public sealed class CommandError(string status, string message) : Exception(message)
{
    public string Status { get; } = status;
}
