namespace Korvex;

/// <summary>What a fetch reports when it completes: where the values in use now come from, and why a fetch failed.</summary>
public sealed record ConfigResponse(ConfigOrigin requestOrigin, bool fetchSucceeded, string? error);
