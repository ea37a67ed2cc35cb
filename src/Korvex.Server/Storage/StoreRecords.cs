namespace Korvex.Server.Storage;

/// <summary>The stored form of a password: the client's hash hashed again with a salt of the server's own.</summary>
public sealed record PasswordRecord(string ClientSalt, string ServerSalt, string Hash, int Iterations);

public sealed record UserRecord(
    long Id,
    string Email,
    string Username,
    long CreatedAt,
    bool Verified,
    PasswordRecord Password);

public sealed record NewUser(string Email, string Username, PasswordRecord Password, long CreatedAt, bool Verified);

public enum CreateUserOutcome
{
    Created,
    EmailTaken,
    NameTaken,
}

public sealed record EmailTokenRecord(long UserId, string Kind, string? Payload, long ExpiresAt);

public sealed record WipLevelRecord(long Id, long UserId, string Name, int Length, bool Completable, int Engine, long EditedAt);

public sealed record LevelRecord(
    long Id,
    long UserId,
    long WipLevelId,
    string Name,
    int Length,
    int Engine,
    bool Certified,
    bool MobileFriendly,
    long UploadedAt,
    long Plays,
    long Wins,
    int? SeededDifficulty = null);

/// <summary>A published level as a player's listing shows it.</summary>
public sealed record LevelListing(LevelRecord Level, string Username, bool Completed);

/// <param name="SessionUser">The user of the request's session; null when the session is unknown or ended.</param>
/// <param name="Versions">The store's counters, read before the session and the completions.</param>
/// <param name="LastUsed">The session's last use as the store now holds it (refreshed when due); 0 without a session.</param>
public sealed record ListingState(StoreVersions Versions, long? SessionUser, long LastUsed, IReadOnlyList<long> Completed)
{
    public long Version => Versions.Listing;
}

/// <summary>
/// The counters of the store's one version row: the listing's, one moved by every ending of sessions,
/// and one moved by every newly recorded completion.
/// </summary>
public readonly record struct StoreVersions(long Listing, long Sessions, long Completions);

/// <param name="SeededDifficulty">The stars shown until players have rated the level; none for players' uploads.</param>
public sealed record NewLevel(long UserId, long WipLevelId, string Name, int Length, int Engine, bool MobileFriendly, bool Certified, long UploadedAt, int? SeededDifficulty = null);

public sealed record LeaderboardRow(long UserId, long GamesPlayed, long GamesWon, long Gems, long LevelsUploaded, string Username);

public sealed record NewsRecord(long Id, long PostedAt, string Kind, string Title, string Text);

public sealed record VideoRecord(long Id, string FileName, long AddedAt);

/// <summary>The attempts counted under one rate-limit key: how many, and when the first and the last were.</summary>
public sealed record AttemptRecord(long Tries, long FirstAt, long LastAt);

/// <summary>
/// When one more attempt under a key may be counted: always once <see cref="SpanMs"/> has passed since
/// the first attempt (<see cref="SpanFromFirst"/>) or the last one (then counting starts again); else
/// while fewer than <see cref="Free"/> are counted; else, with <see cref="GrowingWait"/>, once the wait
/// after the last attempt has passed: <see cref="FirstDelayMs"/> doubled for each attempt past the free
/// ones, at most <see cref="MaxDelayMs"/>.
/// </summary>
public sealed record AttemptTerms(bool SpanFromFirst, long SpanMs, int Free, bool GrowingWait, long FirstDelayMs, long MaxDelayMs);

/// <summary>
/// A mail waiting in the outbox. A null recipient is a stand-in written for an address without an
/// account, so that a request for a known address costs the same as one for an unknown address; it is
/// dropped unsent.
/// </summary>
public sealed record OutboxMail(string? Recipient, string Subject, string Body, long CreatedAt);

public sealed record OutboxRow(long Id, OutboxMail Mail, int Attempts);

/// <summary>One play report as the statistics endpoint accepted it; <see cref="ReportId"/> is the client's own id for it, if it sent one.</summary>
public sealed record ReportedPlay(long UserId, long LevelId, bool Won, int Gems, string? ReportId);

public enum PlayOutcome
{
    Counted,

    /// <summary>A report with this id was counted before; nothing changed.</summary>
    AlreadyCounted,

    /// <summary>A completed play that came sooner after the player's previous play of the level than the level can be run.</summary>
    TooSoon,
}
