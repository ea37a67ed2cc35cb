namespace Korvex.Server.Storage;

/// <summary>
/// Everything the server keeps, apart from the level files themselves. Times are milliseconds since
/// the Unix epoch (UTC). Implementations hold no per-request state, so several server instances may
/// share one database.
/// </summary>
public interface IKorvexStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<long> CountUsersAsync();
    Task<UserRecord?> FindUserByIdAsync(long id);
    Task<UserRecord?> FindUserByEmailAsync(string email);
    Task<long> MaxUserIdAsync();

    /// <summary>
    /// Creates the account unless its address or name is already taken; with its first e-mail link and
    /// the mail that carries it in the same transaction, so an acknowledged sign-up always has its mail.
    /// </summary>
    Task<(CreateUserOutcome Outcome, long Id)> CreateUserAsync(NewUser user, (string TokenHash, string Kind, long ExpiresAt, OutboxMail Mail)? welcome = null);

    /// <summary>False when another account already has the name.</summary>
    Task<bool> RenameUserAsync(long id, string username);

    Task SetPasswordAsync(long id, PasswordRecord password);
    Task<bool> SetVerifiedAsync(long id, bool verified);

    Task AddSessionAsync(string tokenHash, long userId, long now);

    /// <summary>The user of a live session, keeping it alive; null when unknown or idle since before <paramref name="idleSince"/>.</summary>
    Task<long?> UseSessionAsync(string tokenHash, long now, long idleSince);

    /// <summary>Ends every session of the user except the one given.</summary>
    Task RevokeSessionsAsync(long userId, string? exceptTokenHash);

    Task<AttemptRecord?> FindAttemptAsync(string name);

    /// <summary>
    /// Counts one attempt under every key whose terms allow it, each by one statement that also checks
    /// its limit, so requests on any instance sharing the database never count past a limit together;
    /// a refusal by one key leaves none counted (a rolled-back transaction, or the counts taken back).
    /// -1 when all were counted, else the index of the first key that refused.
    /// </summary>
    Task<int> TryCountAttemptsAsync(IReadOnlyList<(string Name, AttemptTerms Terms)> limits, long now);

    /// <summary>
    /// After the guarded work, in one transaction: forgets the keys of <paramref name="remove"/>, takes
    /// back one attempt under each of <paramref name="giveBack"/>, and remembers a client that signed in.
    /// </summary>
    Task SettleAttemptsAsync(IReadOnlyList<string> remove, IReadOnlyList<string> giveBack, (long UserId, string Client)? signedIn, long now);

    /// <summary>True when the client signed in to the account at or after <paramref name="since"/>.</summary>
    Task<bool> IsKnownClientAsync(long userId, string client, long since);

    /// <summary>Stores the link, and the mail that carries it in the same transaction.</summary>
    Task AddEmailTokenAsync(string tokenHash, EmailTokenRecord token, OutboxMail? mail = null);

    Task AddMailAsync(OutboxMail mail);

    /// <summary>
    /// Claims up to <paramref name="max"/> mails due at <paramref name="now"/> for one sender until
    /// <paramref name="leaseUntil"/>; a mail whose sender dies is due again when its lease runs out.
    /// </summary>
    Task<IReadOnlyList<OutboxRow>> ClaimMailAsync(long now, long leaseUntil, int max);

    Task RemoveMailAsync(long id);

    /// <summary>Puts a claimed mail back, due at <paramref name="nextAt"/>.</summary>
    Task DeferMailAsync(long id, long nextAt);
    Task<EmailTokenRecord?> FindEmailTokenAsync(string tokenHash);

    /// <summary>Removes the token and returns it, so a link works exactly once.</summary>
    Task<EmailTokenRecord?> TakeEmailTokenAsync(string tokenHash);

    /// <summary>Removes the user's unused tokens of a kind (once a reset is confirmed, the other pending links stop working).</summary>
    Task RemoveEmailTokensAsync(long userId, string kind);

    /// <summary>The new level's id; null when the user already has <paramref name="cap"/> work-in-progress levels.</summary>
    Task<long?> AddWipLevelAsync(long userId, string name, int length, bool completable, int engine, long now, int cap = int.MaxValue);
    Task UpdateWipLevelAsync(long id, string name, int length, bool completable, int engine, long now);
    Task<WipLevelRecord?> FindWipLevelAsync(long id);
    Task<IReadOnlyList<WipLevelRecord>> ListWipLevelsAsync(long userId);

    /// <summary>Publishes a level, or replaces the level already published from the same work-in-progress level.</summary>
    Task<long> PublishLevelAsync(NewLevel level);

    Task<LevelRecord?> FindLevelAsync(long id);
    Task<LevelRecord?> FindLevelByWipAsync(long userId, long wipLevelId);

    /// <summary>Every published level, newest first, with <c>Completed</c> for the given user (none when null).</summary>
    Task<IReadOnlyList<LevelListing>> ListLevelsAsync(long? forUser);

    Task<bool> SetCertifiedAsync(long levelId, bool certified);

    /// <summary>
    /// Once per store, as <paramref name="doneSetting"/> records: gives the user's levels of the listed
    /// names that carry no seeded stars those stars. The levels changed; 0 when the mark was already there.
    /// </summary>
    Task<int> SeedDifficultiesAsync(long userId, IReadOnlyDictionary<string, int> starsByName, string doneSetting);

    /// <summary>
    /// A number that grows with every committed change to what the level listing shows (levels,
    /// their authors' names, certification, the stars the plays give), on whichever instance it was made.
    /// </summary>
    Task<long> ListingVersionAsync();

    /// <summary>All three counters of the version row, in one read.</summary>
    Task<StoreVersions> VersionsAsync();

    /// <summary>Marks a session used now (its idle clock restarts); a session no longer there stays gone.</summary>
    Task TouchSessionAsync(string tokenHash, long now);

    /// <summary>
    /// For signed-in listings, in one round trip for up to 64 at once: the listing's version and, per
    /// entry in order, the user of the session its token hash names (as <see cref="UseSessionAsync"/>
    /// finds it, kept alive the same way) and the levels its user has completed.
    /// </summary>
    Task<IReadOnlyList<ListingState>> ListingStatesAsync(IReadOnlyList<(long UserId, string TokenHash)> asks, long now, long idleSince);

    /// <summary>Every published level, newest first, with no user's completions, and a version no newer than the rows.</summary>
    Task<(long Version, IReadOnlyList<LevelListing> Levels)> ReadListingAsync();

    /// <summary>
    /// Records one play and updates every counter that depends on it, all in one transaction; unless its
    /// report id was counted already, or it is a completed play less than <paramref name="minWonGapMs"/>
    /// after the player's previous play of the level (then <c>LastAt</c> is when that one was).
    /// </summary>
    Task<(PlayOutcome Outcome, long LastAt)> RecordPlayAsync(ReportedPlay play, long now, long minWonGapMs = 0);

    Task<long> CountPlaysAsync();

    Task<IReadOnlyList<LeaderboardRow>> LeaderboardAsync(int limit);

    Task<long> AddNewsAsync(long postedAt, string kind, string title, string text);
    Task<bool> RemoveNewsAsync(long id);
    Task<IReadOnlyList<NewsRecord>> ListNewsAsync(int limit);

    Task<long> AddVideoAsync(string fileName, long now);
    Task<bool> RemoveVideoAsync(string fileName);
    Task<IReadOnlyList<VideoRecord>> ListVideosAsync();

    /// <summary>
    /// Removes what has run out: sessions idle since before <paramref name="sessionIdleSince"/>, e-mail
    /// links past their time or of accounts already verified, rate-limit records untouched since before
    /// <paramref name="attemptsIdleSince"/>, and known clients not seen since <paramref name="clientsSince"/>.
    /// </summary>
    Task PurgeAsync(long now, long sessionIdleSince, long attemptsIdleSince, long clientsSince);

    /// <summary>Rows per table, for the operator and the tests.</summary>
    Task<IReadOnlyDictionary<string, long>> CountRowsAsync();

    Task<string?> GetSettingAsync(string name);
    Task SetSettingAsync(string name, string? value);

    /// <summary>Stores the value only when the name has none yet.</summary>
    Task TryAddSettingAsync(string name, string value);
    Task<IReadOnlyDictionary<string, string>> GetSettingsAsync(string prefix);
}
