/*
 * Keeps accounts, sessions, rate limits, mail, levels, plays, news and settings in a relational
 * database, while a subclass supplies the connections, the id column and the test for duplicate
 * keys, and may override the locking hooks. Reads mostly go through QueryAsync, ScalarAsync or
 * ReadPreparedAsync; writes go through the WriteAsync hook, where a subclass can line up its
 * writers. Operations open their own connections, so what concurrent requests must agree on is
 * settled by transactions, unique keys and conditional updates. One listing_version row holds
 * three counters, raised when the listing changes, sessions are deleted or a level is first
 * completed, so a caller can tell whether a copy it holds is out of date. MigrateAsync has to run
 * before the rest, since it brings the tables up to date.
 */
using System.Data;
using System.Data.Common;
using Korvex.Server.Levels;

namespace Korvex.Server.Storage;

/// <summary>
/// The store over any ADO.NET database that speaks the SQL both SQLite and PostgreSQL accept. Every
/// statement takes its values as parameters; nothing from a request is ever spliced into SQL text.
/// </summary>
public abstract class SqlStore : IKorvexStore
{
    /// <summary>
    /// ReadUser reads these by position, so a change of order or number here needs the same change
    /// there.
    /// </summary>
    private const string UserColumns =
        "id, email, username, created_at, verified, client_salt, server_salt, password_hash, hash_iterations";

    /// <summary>
    /// ReadLevel reads these as positions 0 to 11, and ListLevelsAsync reads its two extra columns
    /// at 12 and 13. A column added here moves those two along. The query must name the levels
    /// table "l".
    /// </summary>
    private const string LevelColumns =
        "l.id, l.user_id, l.wip_level_id, l.name, l.length, l.engine, l.certified, l.mobile_friendly, l.uploaded_at, l.plays, l.wins, l.seeded_difficulty";

    /// <summary>The column definition of an auto-numbered primary key.</summary>
    protected abstract string IdColumn { get; }

    /// <summary>
    /// Must return a connection that is already open, as commands run on it at once. The caller
    /// owns it and disposes it.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync();

    /// <summary>A connection for reads that every request makes; the same as <see cref="OpenAsync"/> unless a store can open one more cheaply.</summary>
    protected virtual Task<DbConnection> OpenReadAsync() => OpenAsync();

    /// <summary>The files kept in this database (see <see cref="DatabaseFileStore"/>).</summary>
    public IFileStore FilesOn(TimeProvider clock) => new DatabaseFileStore(OpenAsync, clock);

    /// <summary>Runs a write; SQLite serialises its writers here instead of spinning on a busy database.</summary>
    protected virtual Task<T> WriteAsync<T>(Func<Task<T>> work) => work();

    /// <summary>
    /// Decides which exceptions CreateUserAsync and RenameUserAsync answer as a taken name or
    /// address; anything else passes on to their caller.
    /// </summary>
    protected abstract bool IsUniqueViolation(Exception e);

    /// <summary>
    /// A transaction whose commit need not reach the disk before it returns: for rate-limit counts, of
    /// which a power cut may lose the last few without harm, and which a burst of sign-ins would
    /// otherwise pay a disk flush each for.
    /// </summary>
    protected virtual async Task<DbTransaction> BeginUnflushedTransactionAsync(DbConnection connection) => await connection.BeginTransactionAsync();

    /// <summary>
    /// Whether an attempt's keys are counted in one transaction. Where writers run side by side, the
    /// transaction would hold a popular key's row (one client address, many accounts) until it ends, so
    /// each key is counted on its own and a refusal takes back the counts before it.
    /// </summary>
    protected virtual bool CountsInOneTransaction => true;

    /// <summary>Holds the user's row until the transaction ends, so two requests cannot both pass a per-user cap; SQLite already has one writer.</summary>
    protected virtual Task LockUserAsync(DbConnection connection, DbTransaction transaction, long userId) => Task.CompletedTask;

    /// <summary>Keeps two instances from migrating the same database at once.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction) => Task.CompletedTask;

    /// <summary>
    /// Nothing is held at this level; a subclass that keeps connections or locks releases them by
    /// overriding this.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    // ----- plumbing -----

    internal static DbCommand Command(DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null would count as a parameter
            // without a value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Runs one statement on its own connection with no transaction, and does not enter the
    /// WriteAsync hook itself: callers do that around it.
    /// </summary>
    private async Task<int> ExecuteAsync(string sql, params (string, object?)[] args)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, null, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Uses OpenAsync rather than OpenReadAsync because some callers pass an INSERT with RETURNING,
    /// which needs a connection that can write.
    /// </summary>
    private async Task<object?> ScalarAsync(string sql, params (string, object?)[] args)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, null, args);
        var v = await cmd.ExecuteScalarAsync();
        // A missing row and an SQL NULL both come back as null, so callers cannot tell them apart.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// The rows are copied into a list before the connection closes, so the read function must take
    /// its values at once and not keep the reader. No rows give an empty list, which the Find
    /// methods turn into null with FirstOrDefault.
    /// </summary>
    private async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        await using var c = await OpenReadAsync();
        await using var cmd = Command(c, sql, null, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync())
        {
            list.Add(read(r));
        }
        return list;
    }

    /// <summary>
    /// Sends a single statement through the same hook as larger units of work. The result is the
    /// number of rows touched, which several callers test to learn whether the row existed.
    /// </summary>
    private Task<int> WriteAsync(string sql, params (string, object?)[] args) => WriteAsync(() => ExecuteAsync(sql, args));

    /// <summary>
    /// Runs a read that nearly every request makes. Here a plain read; a store that can keep a
    /// statement prepared on a connection of its own runs it on that instead.
    /// </summary>
    protected virtual async Task<T> ReadPreparedAsync<T>(string sql, Func<DbCommand, Task<T>> run, params (string Name, object? Value)[] args)
    {
        // The command and connection are disposed as soon as run completes, so run has to finish
        // its reading before it returns.
        await using var c = await OpenReadAsync();
        await using var cmd = Command(c, sql, null, args);
        return await run(cmd);
    }

    /// <summary>
    /// Goes through Convert because providers may hand back different integer types for the same
    /// column or expression.
    /// </summary>
    private static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static int I(DbDataReader r, int i) => (int)L(r, i);
    /// <summary>
    /// Flags are stored as the numbers 0 and 1, not as a database boolean.
    /// </summary>
    private static bool B(DbDataReader r, int i) => L(r, i) != 0;
    private static string S(DbDataReader r, int i) => r.GetString(i);
    private static string? SN(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static string Key(string s) => s.Trim().ToLowerInvariant();

    // ----- schema -----

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await WriteAsync(async () =>
        {
            await using var c = await OpenAsync();
            // All outstanding steps share this transaction, so a failing step leaves neither half
            // a schema nor a version mark behind.
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.Serializable, ct);
            // Has to come before the version is read: two instances that both read 3 would both
            // run the fourth step.
            await LockForMigrationAsync(c, tx);
            await using (var create = Command(c, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", tx))
            {
                await create.ExecuteNonQueryAsync(ct);
            }
            long done;
            await using (var read = Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version", tx))
            {
                // A new, empty version table reads as 0, which runs the steps from the first.
                done = Convert.ToInt64(await read.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            }
            // Version v means that the first v steps have run: with 3 stored, the loop starts at
            // Steps[3] and records 4. New steps therefore go at the end; an edit to an old one
            // never reaches a database that has passed it.
            for (var i = (int)done; i < Migrations.Steps.Length; i++)
            {
                // The text is cut at every semicolon without regard to quoting, so a step cannot
                // hold one inside a literal or a trigger body. {ID} becomes the subclass's own key
                // definition.
                foreach (var statement in Migrations.Steps[i].Replace("{ID}", IdColumn, StringComparison.Ordinal).Split(';'))
                {
                    // A step that ends in a semicolon leaves a blank last piece, which is not a
                    // statement to run.
                    if (string.IsNullOrWhiteSpace(statement))
                    {
                        continue;
                    }
                    await using var step = Command(c, statement, tx);
                    await step.ExecuteNonQueryAsync(ct);
                }
                // Each step adds a row of its own, which is why the version is read as the MAX.
                await using var mark = Command(c, "INSERT INTO schema_version (version) VALUES (@v)", tx, ("@v", (long)(i + 1)));
                await mark.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
            // The hook needs a result type; the value itself is not used.
            return 0;
        });
    }

    // ----- accounts -----

    private static UserRecord ReadUser(DbDataReader r) => new(
        L(r, 0), S(r, 1), S(r, 2), L(r, 3), B(r, 4),
        new PasswordRecord(S(r, 5), S(r, 6), S(r, 7), I(r, 8)));

    public async Task<long> CountUsersAsync() => Convert.ToInt64(await ScalarAsync("SELECT COUNT(*) FROM users"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives 0 when there are no users.
    /// </summary>
    public async Task<long> MaxUserIdAsync() => Convert.ToInt64(await ScalarAsync("SELECT COALESCE(MAX(id), 0) FROM users"), System.Globalization.CultureInfo.InvariantCulture);

    public async Task<UserRecord?> FindUserByIdAsync(long id) =>
        (await QueryAsync($"SELECT {UserColumns} FROM users WHERE id = @id", ReadUser, ("@id", id))).FirstOrDefault();

    /// <summary>
    /// Matches the normalised key, so letter case and surrounding spaces in the address do not
    /// matter.
    /// </summary>
    public async Task<UserRecord?> FindUserByEmailAsync(string email) =>
        (await QueryAsync($"SELECT {UserColumns} FROM users WHERE email_key = @k", ReadUser, ("@k", Key(email)))).FirstOrDefault();

    public Task<(CreateUserOutcome Outcome, long Id)> CreateUserAsync(NewUser u, (string TokenHash, string Kind, long ExpiresAt, OutboxMail Mail)? welcome = null) => WriteAsync(async () =>
    {
        // This first look is outside the transaction and only gives the common case a quick
        // answer. Another sign-up can still slip in after it, so the unique keys decide, through
        // the catch below.
        await using var c = await OpenAsync();
        await using (var check = Command(c, "SELECT email_key, username_key FROM users WHERE email_key = @e OR username_key = @n", null, ("@e", Key(u.Email)), ("@n", Key(u.Username))))
        await using (var r = await check.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
            {
                // Two different accounts can match, one by address and one by name; the first row
                // read decides the answer. The id is 0 on every refusal.
                return (r.GetString(0) == Key(u.Email) ? CreateUserOutcome.EmailTaken : CreateUserOutcome.NameTaken, 0L);
            }
        }
        try
        {
            await using var tx = await c.BeginTransactionAsync();
            long id;
            // The address and name are stored for display beside their keys: the address trimmed,
            // the name as given. RETURNING hands back the new id without a second query.
            await using (var cmd = Command(c,
                "INSERT INTO users (email, email_key, username, username_key, created_at, verified, client_salt, server_salt, password_hash, hash_iterations) " +
                "VALUES (@e, @ek, @n, @nk, @t, @v, @cs, @ss, @h, @it) RETURNING id", tx,
                ("@e", u.Email.Trim()), ("@ek", Key(u.Email)), ("@n", u.Username), ("@nk", Key(u.Username)), ("@t", u.CreatedAt),
                ("@v", u.Verified ? 1L : 0L), ("@cs", u.Password.ClientSalt), ("@ss", u.Password.ServerSalt), ("@h", u.Password.Hash),
                ("@it", (long)u.Password.Iterations)))
            {
                id = Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            }
            // The token and the mail commit with the account, so there is no welcome mail for an
            // account that was rolled back, and no new account that lacks its mail because the
            // second write failed.
            if (welcome is { } w)
            {
                await InsertEmailTokenAsync(c, tx, w.TokenHash, new EmailTokenRecord(id, w.Kind, null, w.ExpiresAt));
                await InsertMailAsync(c, tx, w.Mail);
            }
            await tx.CommitAsync();
            return (CreateUserOutcome.Created, id);
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            // Lost a race with another sign-up; tell which one it was.
            var byEmail = await FindUserByEmailAsync(u.Email);
            // By now the failed transaction has been disposed and so rolled back. If the address
            // is not found in use, the answer is a taken name.
            return (byEmail is not null ? CreateUserOutcome.EmailTaken : CreateUserOutcome.NameTaken, 0L);
        }
    });

    /// <summary>
    /// False stands both for an unknown id and for a name that someone else has; the caller cannot
    /// tell which.
    /// </summary>
    public Task<bool> RenameUserAsync(long id, string username) => WriteAsync(async () =>
    {
        try
        {
            await using var c = await OpenAsync();
            await using var tx = await c.BeginTransactionAsync();
            await using var cmd = Command(c, "UPDATE users SET username = @n, username_key = @k WHERE id = @id", tx,
                ("@n", username), ("@k", Key(username)), ("@id", id));
            // Leaving without a commit rolls the transaction back, so the listing version stays as
            // it was.
            if (await cmd.ExecuteNonQueryAsync() == 0)
            {
                return false;
            }
            // The listing names every level's author.
            await BumpListingAsync(c, tx);
            await tx.CommitAsync();
            return true;
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            return false;
        }
    });

    /// <summary>
    /// Salts, hash and iteration count change in one statement, because a hash can only be checked
    /// with the values it was made from. Sessions are untouched; ending them is a separate call to
    /// RevokeSessionsAsync.
    /// </summary>
    public Task SetPasswordAsync(long id, PasswordRecord p) => WriteAsync(
        "UPDATE users SET client_salt = @cs, server_salt = @ss, password_hash = @h, hash_iterations = @it WHERE id = @id",
        ("@cs", p.ClientSalt), ("@ss", p.ServerSalt), ("@h", p.Hash), ("@it", (long)p.Iterations), ("@id", id));

    /// <summary>
    /// True means that the user exists, even if the flag already had this value.
    /// </summary>
    public async Task<bool> SetVerifiedAsync(long id, bool verified) =>
        await WriteAsync("UPDATE users SET verified = @v WHERE id = @id", ("@v", verified ? 1L : 0L), ("@id", id)) > 0;

    // ----- sessions -----

    public Task AddSessionAsync(string tokenHash, long userId, long now) => WriteAsync(
        "INSERT INTO sessions (token_hash, user_id, created_at, last_used_at) VALUES (@t, @u, @n, @n)",
        ("@t", tokenHash), ("@u", userId), ("@n", now));

    /// <summary>
    /// Read by position: the user first, the last use second.
    /// </summary>
    private const string SessionSql = "SELECT user_id, last_used_at FROM sessions WHERE token_hash = @t";

    /// <summary>
    /// Returns the user's id, or null when the token hash is unknown or its session has been idle
    /// too long. The read takes the prepared path, and a write follows only when a refresh is due.
    /// </summary>
    public async Task<long?> UseSessionAsync(string tokenHash, long now, long idleSince)
    {
        var found = await ReadPreparedAsync(SessionSql, async cmd =>
        {
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? (r.GetInt64(0), r.GetInt64(1)) : ((long, long)?)null;
        }, ("@t", tokenHash));
        return await AcceptSessionAsync(tokenHash, found, now, idleSince);
    }

    /// <summary>The user of a session row that is still live, keeping it alive.</summary>
    private async Task<long?> AcceptSessionAsync(string tokenHash, (long User, long LastUsed)? found, long now, long idleSince) =>
        (await AcceptSessionRowAsync(tokenHash, found, now, idleSince))?.User;

    /// <summary>The live session's user and its last use after any refresh.</summary>
    private async Task<(long User, long LastUsed)?> AcceptSessionRowAsync(string tokenHash, (long User, long LastUsed)? found, long now, long idleSince)
    {
        // A session last used exactly at idleSince is still live. An idle row is only refused
        // here; PurgeAsync deletes it.
        if (found is not { } row || row.LastUsed < idleSince)
        {
            return null;
        }
        // With a last use at 0, a request at 600,000 ms leaves the row alone and one at 600,001 ms
        // writes it.
        if (SessionRefreshDue(row.LastUsed, now))
        {
            await TouchSessionAsync(tokenHash, now);
            // Hands back the time just stored, not the one read, so the caller's copy agrees with
            // the row.
            return (row.User, now);
        }
        return row;
    }

    /// <summary>
    /// Refreshing the idle clock on every request would make every read a write; ten minutes is
    /// far below the thirty idle days a session may last.
    /// </summary>
    public static bool SessionRefreshDue(long lastUsed, long now) => now - lastUsed > 10 * 60 * 1000;

    /// <summary>
    /// Does nothing when the session has been deleted in the meantime, so a late refresh cannot
    /// bring it back.
    /// </summary>
    public Task TouchSessionAsync(string tokenHash, long now) =>
        WriteAsync("UPDATE sessions SET last_used_at = @n WHERE token_hash = @t", ("@n", now), ("@t", tokenHash));

    public Task RevokeSessionsAsync(long userId, string? exceptTokenHash) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await using (var delete = Command(c, "DELETE FROM sessions WHERE user_id = @u AND token_hash <> @t", tx,
            ("@u", userId), ("@t", exceptTokenHash ?? "")))
        {
            // Nothing deleted means nothing for the other instances to drop, so the counter is
            // left alone.
            if (await delete.ExecuteNonQueryAsync() > 0)
            {
                await BumpSessionsAsync(c, tx);
            }
        }
        await tx.CommitAsync();
        return 0;
    });

    // ----- rate limits -----

    public async Task<AttemptRecord?> FindAttemptAsync(string name) =>
        (await QueryAsync("SELECT tries, first_at, last_at FROM attempts WHERE name = @n",
            r => new AttemptRecord(L(r, 0), L(r, 1), L(r, 2)), ("@n", name))).FirstOrDefault();

    /// <summary>One attempt counted under a key only when its terms allow it: an upsert that returns nothing when refused.</summary>
    private static DbCommand CountAttempt(DbConnection c, DbTransaction? tx, string name, long now, AttemptTerms t)
    {
        // The doubling as a shift, capped before it can overflow; both databases read this the same way.
        var shifts = 0;
        // Finds how many doublings take the first delay up to the longest: 1,000 ms with a limit
        // of 60,000 ms gives 6, as 1,000 << 5 is 32,000 and << 6 is 64,000. The stop at 40 also
        // ends the loop for a first delay of zero, which no shift can raise.
        while (shifts < 40 && t.FirstDelayMs << shifts < t.MaxDelayMs)
        {
            shifts++;
        }
        // True once the span has run out, counted from the first attempt (a fixed window) or from
        // the last (a window that each counted attempt extends), as the terms choose.
        const string reset = "(CASE WHEN @fromFirst = 1 THEN attempts.first_at ELSE attempts.last_at END) <= @now - @span";
        // How many attempts lie beyond the free ones, used as the exponent of the wait. With 5
        // free, a stored count of 5 gives 0 and waits the first delay; a count of 7 gives 2 and
        // waits four times that.
        const string past = "CAST(attempts.tries - @free AS INTEGER)";
        // A key seen for the first time is inserted with a count of 1 and always passes. For a
        // known key the WHERE decides: if it fails, the row is not changed and RETURNING yields
        // nothing. A refused attempt therefore leaves last_at alone and does not lengthen the
        // wait. The SET expressions all see the row as it was before, so both CASEs reach the same
        // verdict on a reset even though last_at changes too.
        var sql =
            "INSERT INTO attempts (name, tries, first_at, last_at) VALUES (@n, 1, @now, @now) ON CONFLICT (name) DO UPDATE SET " +
            $"tries = CASE WHEN {reset} THEN 1 ELSE attempts.tries + 1 END, " +
            $"first_at = CASE WHEN {reset} THEN @now ELSE attempts.first_at END, " +
            "last_at = @now " +
            $"WHERE {reset} OR attempts.tries < @free OR (@growing = 1 AND @now >= attempts.last_at + " +
            $"(CASE WHEN {past} >= @shifts THEN @max ELSE @first * (CAST(1 AS BIGINT) << {past}) END)) " +
            "RETURNING tries";
        return Command(c, sql, tx, ("@n", name), ("@now", now), ("@fromFirst", t.SpanFromFirst ? 1L : 0L), ("@span", t.SpanMs),
            ("@free", (long)t.Free), ("@growing", t.GrowingWait ? 1L : 0L), ("@shifts", (long)shifts), ("@max", t.MaxDelayMs), ("@first", t.FirstDelayMs));
    }

    /// <summary>
    /// Counts an attempt under every limit or under none. Returns -1 when all allow it, otherwise
    /// the index of the first limit that refused; later limits are not tried.
    /// </summary>
    public Task<int> TryCountAttemptsAsync(IReadOnlyList<(string Name, AttemptTerms Terms)> limits, long now) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        await using var tx = CountsInOneTransaction ? await BeginUnflushedTransactionAsync(c) : null;
        for (var i = 0; i < limits.Count; i++)
        {
            await using var cmd = CountAttempt(c, tx, limits[i].Name, now, limits[i].Terms);
            // No returned row is how the upsert reports a refusal.
            if (await cmd.ExecuteScalarAsync() is null or DBNull)
            {
                if (tx is not null)
                {
                    // Takes back the counts made for the limits before this one.
                    await tx.RollbackAsync();
                    return i;
                }
                // Without a transaction the earlier counts are already committed, so they are
                // taken back by hand. The refused key was not counted, hence j < i: a refusal at
                // index 2 gives back 0 and 1.
                for (var j = 0; j < i; j++)
                {
                    // Lowers the count only; the times set by the attempt remain. The test on
                    // tries keeps the count from going below zero.
                    await using var undo = Command(c, "UPDATE attempts SET tries = tries - 1 WHERE name = @n AND tries > 0", null, ("@n", limits[j].Name));
                    await undo.ExecuteNonQueryAsync();
                }
                return i;
            }
        }
        if (tx is not null)
        {
            await tx.CommitAsync();
        }
        return -1;
    });

    /// <summary>
    /// Closes the books on an attempt counted earlier: keys in remove lose their whole history,
    /// keys in giveBack get one try back, and a successful sign-in records the client as known to
    /// the user.
    /// </summary>
    public Task SettleAttemptsAsync(IReadOnlyList<string> remove, IReadOnlyList<string> giveBack, (long UserId, string Client)? signedIn, long now) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        await using var tx = CountsInOneTransaction ? await BeginUnflushedTransactionAsync(c) : null;
        foreach (var name in remove)
        {
            await using var cmd = Command(c, "DELETE FROM attempts WHERE name = @n", tx, ("@n", name));
            await cmd.ExecuteNonQueryAsync();
        }
        foreach (var name in giveBack)
        {
            await using var cmd = Command(c, "UPDATE attempts SET tries = tries - 1 WHERE name = @n AND tries > 0", tx, ("@n", name));
            await cmd.ExecuteNonQueryAsync();
        }
        if (signedIn is { } s)
        {
            // One row per user and client, whose last_at moves forward with each sign-in.
            // IsKnownClientAsync and PurgeAsync both judge the row by that time.
            await using var cmd = Command(c,
                "INSERT INTO known_clients (user_id, client, last_at) VALUES (@u, @c, @n) ON CONFLICT (user_id, client) DO UPDATE SET last_at = excluded.last_at", tx,
                ("@u", s.UserId), ("@c", s.Client), ("@n", now));
            await cmd.ExecuteNonQueryAsync();
        }
        if (tx is not null)
        {
            await tx.CommitAsync();
        }
        return 0;
    });

    /// <summary>
    /// A client last seen exactly at since still counts. The query selects a constant, so any
    /// result other than null means that a row was found.
    /// </summary>
    public async Task<bool> IsKnownClientAsync(long userId, string client, long since) =>
        await ScalarAsync("SELECT 1 FROM known_clients WHERE user_id = @u AND client = @c AND last_at >= @s",
            ("@u", userId), ("@c", client), ("@s", since)) is not null;

    // ----- e-mail links -----

    private static async Task InsertEmailTokenAsync(DbConnection c, DbTransaction? tx, string tokenHash, EmailTokenRecord t)
    {
        // Works in the caller's transaction and leaves the commit to it, so a token can be stored
        // together with an account or a mail.
        await using var cmd = Command(c, "INSERT INTO email_tokens (token_hash, user_id, kind, payload, expires_at) VALUES (@t, @u, @k, @p, @x)", tx,
            ("@t", tokenHash), ("@u", t.UserId), ("@k", t.Kind), ("@p", t.Payload), ("@x", t.ExpiresAt));
        await cmd.ExecuteNonQueryAsync();
    }

    public Task AddEmailTokenAsync(string tokenHash, EmailTokenRecord t, OutboxMail? mail = null) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        // Token and mail commit together, so no mail goes out for a token that was not stored.
        await using var tx = await c.BeginTransactionAsync();
        await InsertEmailTokenAsync(c, tx, tokenHash, t);
        if (mail is not null)
        {
            await InsertMailAsync(c, tx, mail);
        }
        await tx.CommitAsync();
        return 0;
    });

    // ----- the outbox -----

    private static async Task InsertMailAsync(DbConnection c, DbTransaction? tx, OutboxMail m)
    {
        // A next_at of 0 makes the mail due at once, since ClaimMailAsync takes rows whose next_at
        // is not after now.
        await using var cmd = Command(c, "INSERT INTO mail_outbox (recipient, subject, body, created_at, attempts, next_at) VALUES (@r, @s, @b, @t, 0, 0)", tx,
            ("@r", m.Recipient), ("@s", m.Subject), ("@b", m.Body), ("@t", m.CreatedAt));
        await cmd.ExecuteNonQueryAsync();
    }

    public Task AddMailAsync(OutboxMail mail) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        await InsertMailAsync(c, null, mail);
        return 0;
    });

    /// <summary>
    /// Claiming moves next_at to the end of a lease, so others pass the row over meanwhile. The
    /// claimer calls RemoveMailAsync once the mail is sent, or DeferMailAsync to choose the next
    /// try; if it dies instead, the row falls due again when the lease ends. leaseUntil must lie
    /// after now, or the row would stay due.
    /// </summary>
    public async Task<IReadOnlyList<OutboxRow>> ClaimMailAsync(long now, long leaseUntil, int max)
    {
        // Takes no lock, so two instances can read the same rows here; the conditional update
        // below settles who gets each one.
        var due = await QueryAsync("SELECT id, recipient, subject, body, created_at, attempts, next_at FROM mail_outbox WHERE next_at <= @n ORDER BY id LIMIT @m",
            r => (Row: new OutboxRow(L(r, 0), new OutboxMail(SN(r, 1), S(r, 2), S(r, 3), L(r, 4)), I(r, 5)), NextAt: L(r, 6)),
            ("@n", now), ("@m", (long)max));
        var claimed = new List<OutboxRow>();
        // If two instances both read next_at as 0, the first update changes it and the second
        // finds no row with the old value. The result can thus hold fewer rows than were due.
        foreach (var (row, nextAt) in due)
        {
            // Only the instance whose update still finds the row as it read it sends the mail.
            if (await WriteAsync("UPDATE mail_outbox SET next_at = @l, attempts = attempts + 1 WHERE id = @id AND next_at = @was",
                    ("@l", leaseUntil), ("@id", row.Id), ("@was", nextAt)) == 1)
            {
                // The row was read before the update, so the count is raised here to agree with
                // the stored one.
                claimed.Add(row with { Attempts = row.Attempts + 1 });
            }
        }
        return claimed;
    }

    public Task RemoveMailAsync(long id) => WriteAsync("DELETE FROM mail_outbox WHERE id = @id", ("@id", id));

    /// <summary>
    /// The try was already counted when the mail was claimed, so only the time changes.
    /// </summary>
    public Task DeferMailAsync(long id, long nextAt) => WriteAsync("UPDATE mail_outbox SET next_at = @n WHERE id = @id", ("@n", nextAt), ("@id", id));

    /// <summary>
    /// Only looks the token up. Kind and expiry are not tested here; both are in the record for the
    /// caller to judge.
    /// </summary>
    public async Task<EmailTokenRecord?> FindEmailTokenAsync(string tokenHash) =>
        (await QueryAsync("SELECT user_id, kind, payload, expires_at FROM email_tokens WHERE token_hash = @t",
            r => new EmailTokenRecord(L(r, 0), S(r, 1), SN(r, 2), L(r, 3)), ("@t", tokenHash))).FirstOrDefault();

    public Task<EmailTokenRecord?> TakeEmailTokenAsync(string tokenHash) => WriteAsync(async () =>
    {
        // Already inside the write hook, so the delete below uses ExecuteAsync and not WriteAsync:
        // a subclass that holds a plain lock in the hook would otherwise wait for itself.
        var found = await FindEmailTokenAsync(tokenHash);
        if (found is null)
        {
            return null;
        }
        // Only the request that actually deletes the row may use it, so two clicks cannot both apply.
        var deleted = await ExecuteAsync("DELETE FROM email_tokens WHERE token_hash = @t", ("@t", tokenHash));
        return deleted == 1 ? found : null;
    });

    public Task RemoveEmailTokensAsync(long userId, string kind) => WriteAsync(
        "DELETE FROM email_tokens WHERE user_id = @u AND kind = @k", ("@u", userId), ("@k", kind));

    // ----- work-in-progress levels -----

    private static WipLevelRecord ReadWip(DbDataReader r) => new(L(r, 0), L(r, 1), S(r, 2), I(r, 3), B(r, 4), I(r, 5), L(r, 6));

    /// <summary>
    /// Returns the new id, or null when the user already has cap levels.
    /// </summary>
    public Task<long?> AddWipLevelAsync(long userId, string name, int length, bool completable, int engine, long now, int cap = int.MaxValue) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Must come before the count in the INSERT: with a cap of 10, two requests that both
        // counted 9 would both insert.
        await LockUserAsync(c, tx, userId);
        // The cap is tested inside the INSERT itself: at 9 of 10 the SELECT yields one row to
        // insert, at 10 of 10 it yields none and RETURNING gives no id.
        await using var cmd = Command(c,
            "INSERT INTO wip_levels (user_id, name, length, completable, engine, edited_at) " +
            "SELECT @u, @n, @l, @c, @e, @t WHERE (SELECT COUNT(*) FROM wip_levels WHERE user_id = @u) < @cap RETURNING id", tx,
            ("@u", userId), ("@n", name), ("@l", (long)length), ("@c", completable ? 1L : 0L), ("@e", (long)engine), ("@t", now), ("@cap", (long)cap));
        var id = await cmd.ExecuteScalarAsync();
        await tx.CommitAsync();
        return id is null or DBNull ? (long?)null : Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// The id alone picks the row; the owner is not compared here. An unknown id changes nothing,
    /// and the caller is not told.
    /// </summary>
    public Task UpdateWipLevelAsync(long id, string name, int length, bool completable, int engine, long now) => WriteAsync(
        "UPDATE wip_levels SET name = @n, length = @l, completable = @c, engine = @e, edited_at = @t WHERE id = @id",
        ("@n", name), ("@l", (long)length), ("@c", completable ? 1L : 0L), ("@e", (long)engine), ("@t", now), ("@id", id));

    public async Task<WipLevelRecord?> FindWipLevelAsync(long id) =>
        (await QueryAsync("SELECT id, user_id, name, length, completable, engine, edited_at FROM wip_levels WHERE id = @id", ReadWip, ("@id", id))).FirstOrDefault();

    /// <summary>
    /// Most recently edited first, with the id deciding between equal times. The columns must stay
    /// in the order ReadWip expects, here and in FindWipLevelAsync.
    /// </summary>
    public async Task<IReadOnlyList<WipLevelRecord>> ListWipLevelsAsync(long userId) =>
        await QueryAsync("SELECT id, user_id, name, length, completable, engine, edited_at FROM wip_levels WHERE user_id = @u ORDER BY edited_at DESC, id DESC", ReadWip, ("@u", userId));

    // ----- published levels -----

    private static LevelRecord ReadLevel(DbDataReader r) => new(
        L(r, 0), L(r, 1), L(r, 2), S(r, 3), I(r, 4), I(r, 5), B(r, 6), B(r, 7), L(r, 8), L(r, 9), L(r, 10), r.IsDBNull(11) ? null : I(r, 11));

    /// <summary>
    /// Each work-in-progress level has one published row per user. Publishing again updates that
    /// row, so the level keeps its id, plays and wins; only the first time is a row inserted.
    /// </summary>
    public Task<long> PublishLevelAsync(NewLevel n) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        long id;
        await using (var find = Command(c, "SELECT id FROM levels WHERE user_id = @u AND wip_level_id = @w", tx, ("@u", n.UserId), ("@w", n.WipLevelId)))
        {
            var existing = await find.ExecuteScalarAsync();
            if (existing is not null and not DBNull)
            {
                id = Convert.ToInt64(existing, System.Globalization.CultureInfo.InvariantCulture);
                // The certified flag and seeded difficulty in n are used only for a new row; here
                // the stored ones stay.
                await using var update = Command(c,
                    "UPDATE levels SET name = @n, length = @l, engine = @e, mobile_friendly = @m, uploaded_at = @t WHERE id = @id", tx,
                    ("@n", n.Name), ("@l", (long)n.Length), ("@e", (long)n.Engine), ("@m", n.MobileFriendly ? 1L : 0L), ("@t", n.UploadedAt), ("@id", id));
                await update.ExecuteNonQueryAsync();
                await BumpListingAsync(c, tx);
                await tx.CommitAsync();
                return id;
            }
        }
        // A level without a seeded difficulty stores NULL, which SeedDifficultiesAsync later takes
        // as leave to fill it in.
        await using (var insert = Command(c,
            "INSERT INTO levels (user_id, wip_level_id, name, length, engine, certified, mobile_friendly, uploaded_at, seeded_difficulty) VALUES (@u, @w, @n, @l, @e, @c, @m, @t, @sd) RETURNING id", tx,
            ("@u", n.UserId), ("@w", n.WipLevelId), ("@n", n.Name), ("@l", (long)n.Length), ("@e", (long)n.Engine),
            ("@c", n.Certified ? 1L : 0L), ("@m", n.MobileFriendly ? 1L : 0L), ("@t", n.UploadedAt), ("@sd", (long?)n.SeededDifficulty)))
        {
            id = Convert.ToInt64(await insert.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
        await BumpListingAsync(c, tx);
        await tx.CommitAsync();
        return id;
    });

    public async Task<LevelRecord?> FindLevelAsync(long id) =>
        (await QueryAsync($"SELECT {LevelColumns} FROM levels l WHERE l.id = @id", ReadLevel, ("@id", id))).FirstOrDefault();

    /// <summary>
    /// Null when this work-in-progress level has not been published.
    /// </summary>
    public async Task<LevelRecord?> FindLevelByWipAsync(long userId, long wipLevelId) =>
        (await QueryAsync($"SELECT {LevelColumns} FROM levels l WHERE l.user_id = @u AND l.wip_level_id = @w", ReadLevel, ("@u", userId), ("@w", wipLevelId))).FirstOrDefault();

    /// <summary>
    /// The LEFT JOIN keeps levels the user has not completed and flags them 0. It relies on there
    /// being at most one completion per user and level, or a level would be listed twice. Without a
    /// user it asks for id -1, which auto-numbered ids do not reach, so the flag is false
    /// throughout.
    /// </summary>
    public async Task<IReadOnlyList<LevelListing>> ListLevelsAsync(long? forUser) =>
        await QueryAsync(
            $"SELECT {LevelColumns}, u.username, CASE WHEN c.user_id IS NULL THEN 0 ELSE 1 END " +
            "FROM levels l JOIN users u ON u.id = l.user_id " +
            "LEFT JOIN completions c ON c.level_id = l.id AND c.user_id = @me " +
            "ORDER BY l.id DESC",
            r => new LevelListing(ReadLevel(r), S(r, 12), B(r, 13)),
            ("@me", forUser ?? -1L));

    public Task<bool> SetCertifiedAsync(long levelId, bool certified) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await using var cmd = Command(c, "UPDATE levels SET certified = @c WHERE id = @id", tx, ("@c", certified ? 1L : 0L), ("@id", levelId));
        // No such level: the transaction is dropped uncommitted and the listing version stays put.
        if (await cmd.ExecuteNonQueryAsync() == 0)
        {
            return false;
        }
        await BumpListingAsync(c, tx);
        await tx.CommitAsync();
        return true;
    });

    /// <summary>
    /// Fills in difficulties by level name, once per doneSetting, and returns how many levels
    /// changed. The mark shares the transaction with the updates, so a failure part way removes it
    /// too and the work can be tried again.
    /// </summary>
    public Task<int> SeedDifficultiesAsync(long userId, IReadOnlyDictionary<string, int> starsByName, string doneSetting) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // The mark goes in first: a second instance starting at the same moment waits on it, then finds it taken and does nothing.
        await using (var mark = Command(c, "INSERT INTO settings (name, value) VALUES (@n, '1') ON CONFLICT (name) DO NOTHING", tx, ("@n", doneSetting)))
        {
            if (await mark.ExecuteNonQueryAsync() == 0)
            {
                return 0;
            }
        }
        var changed = 0;
        foreach (var (name, stars) in starsByName)
        {
            // Only levels without a seeded difficulty are set. Several levels of the user may
            // share a name, and each of them counts towards changed.
            await using var set = Command(c, "UPDATE levels SET seeded_difficulty = @sd WHERE user_id = @u AND name = @n AND seeded_difficulty IS NULL", tx,
                ("@sd", (long)stars), ("@u", userId), ("@n", name));
            changed += await set.ExecuteNonQueryAsync();
        }
        // Without a changed level the listing looks the same, so copies of it may be kept; the
        // commit is still needed for the mark.
        if (changed > 0)
        {
            await BumpListingAsync(c, tx);
        }
        await tx.CommitAsync();
        return changed;
    });

    // ----- the listing's version -----

    private const string ListingVersionSql = "SELECT version, sessions_version, completions_version FROM listing_version WHERE id = 1";

    /// <summary>In the transaction of every change to what the listing shows, so no instance serves its old copy after the change is committed.</summary>
    private static Task BumpListingAsync(DbConnection c, DbTransaction tx) => BumpCounterAsync(c, tx, "version");

    /// <summary>In the transaction of every ending of sessions, so no instance accepts a kept session after it is committed.</summary>
    private static Task BumpSessionsAsync(DbConnection c, DbTransaction tx) => BumpCounterAsync(c, tx, "sessions_version");

    /// <param name="column">One of the version row's own column names, never outside input.</param>
    private static async Task BumpCounterAsync(DbConnection c, DbTransaction tx, string column)
    {
        // A column name cannot be a parameter, hence the splice. The database does the addition,
        // so two transactions raising the same counter do not lose a step.
        await using var cmd = Command(c, $"UPDATE listing_version SET {column} = {column} + 1 WHERE id = 1", tx);
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<long> ListingVersionAsync() => (await VersionsAsync()).Listing;

    public Task<StoreVersions> VersionsAsync() =>
        ReadPreparedAsync(ListingVersionSql, async cmd =>
        {
            await using var r = await cmd.ExecuteReaderAsync();
            // Relies on the row with id 1 being there; the bumps only update it.
            await r.ReadAsync();
            return ReadVersions(r);
        });

    /// <summary>
    /// Positions follow ListingVersionSql: the listing first, then sessions, then completions.
    /// </summary>
    private static StoreVersions ReadVersions(DbDataReader r) => new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));

    /// <summary>The most signed-in listings whose state one statement reads.</summary>
    public const int MostListingStatesAtOnce = 64;

    // One statement text per power of two up to the most at once (shorter batches repeat their last
    // entry), so a handful of shapes stay prepared.
    private static readonly string[] ListingStatesSql = Enumerable.Range(0, 7).Select(k =>
    {
        // k runs from 0 to 6, giving 1, 2, 4 and so on up to 64. The last must equal
        // MostListingStatesAtOnce, so raising that limit means lengthening the range as well.
        var n = 1 << k;
        var tokens = string.Join(", ", Enumerable.Range(0, n).Select(i => "@t" + i));
        var users = string.Join(", ", Enumerable.Range(0, n).Select(i => "@u" + i));
        // Three queries in one round trip. ListingStatesAsync walks their results in this same
        // order.
        return ListingVersionSql + $"; SELECT token_hash, user_id, last_used_at FROM sessions WHERE token_hash IN ({tokens})" +
            $"; SELECT user_id, level_id FROM completions WHERE user_id IN ({users})";
    }).ToArray();

    /// <summary>
    /// Answers several signed-in listing requests with one read. The result has one state per ask,
    /// in the order of the asks.
    /// </summary>
    public async Task<IReadOnlyList<ListingState>> ListingStatesAsync(IReadOnlyList<(long UserId, string TokenHash)> asks, long now, long idleSince)
    {
        if (asks.Count is 0 or > MostListingStatesAtOnce)
        {
            throw new ArgumentOutOfRangeException(nameof(asks), asks.Count, "between 1 and " + MostListingStatesAtOnce);
        }
        // Picks the smallest power of two that holds the asks: 5 asks give shape 3, a statement
        // with 8 slots.
        var shape = 0;
        while (1 << shape < asks.Count)
        {
            shape++;
        }
        // Two arguments per slot, so shape 3 needs 2 << 3 = 16.
        var args = new (string, object?)[2 << shape];
        for (var i = 0; i < 1 << shape; i++)
        {
            // Slots past the last ask repeat it: with 5 asks, slots 5 to 7 all carry ask 4. A
            // repeated value in an IN list does not repeat rows, so the result is unaffected.
            var (user, token) = asks[Math.Min(i, asks.Count - 1)];
            args[2 * i] = ("@t" + i, token);
            args[2 * i + 1] = ("@u" + i, user);
        }
        var (version, sessions, completed) = await ReadPreparedAsync(ListingStatesSql[shape], async cmd =>
        {
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            var version = ReadVersions(r);
            // Result sets can only be read forwards, so the sessions must be taken before the
            // completions.
            await r.NextResultAsync();
            var sessions = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
            while (await r.ReadAsync())
            {
                sessions[r.GetString(0)] = (r.GetInt64(1), r.GetInt64(2));
            }
            await r.NextResultAsync();
            var completed = new Dictionary<long, List<long>>();
            while (await r.ReadAsync())
            {
                var user = r.GetInt64(0);
                if (!completed.TryGetValue(user, out var levels))
                {
                    completed[user] = levels = [];
                }
                levels.Add(r.GetInt64(1));
            }
            return (version, sessions, completed);
        }, args);
        // Starts only after the shared read has ended, because accepting a session may write a
        // refresh through a connection of its own.
        var states = new ListingState[asks.Count];
        for (var i = 0; i < asks.Count; i++)
        {
            var (user, token) = asks[i];
            var found = sessions.TryGetValue(token, out var s) ? s : ((long, long)?)null;
            var live = await AcceptSessionRowAsync(token, found, now, idleSince);
            // The user comes from the session row and is null when the session is unknown or idle,
            // whereas the completions go by the user id in the ask. A user without completions
            // gets an empty list.
            states[i] = new ListingState(version, live?.User, live?.LastUsed ?? 0,
                completed.TryGetValue(user, out var levels) ? levels : []);
        }
        return states;
    }

    public async Task<(long Version, IReadOnlyList<LevelListing> Levels)> ReadListingAsync()
    {
        // The version first: a change committed between the two reads then leaves newer rows under
        // an older version, which only costs one more rebuild, never a stale listing kept.
        var version = await ListingVersionAsync();
        // Read without a user, so the rows carry nobody's completions and one copy can serve all
        // viewers.
        return (version, await ListLevelsAsync(null));
    }

    // ----- plays and the leaderboard -----

    public Task<(PlayOutcome Outcome, long LastAt)> RecordPlayAsync(ReportedPlay play, long now, long minWonGapMs = 0) => WriteAsync(async () =>
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Reports of one player are taken one at a time, so two sent together cannot both pass the gap.
        await LockUserAsync(c, tx, play.UserId);
        // Only wins are held to the gap, but it is measured from the player's last play of this
        // level, won or lost.
        if (play.Won && minWonGapMs > 0)
        {
            await using var last = Command(c, "SELECT MAX(played_at) FROM plays WHERE user_id = @u AND level_id = @l", tx, ("@u", play.UserId), ("@l", play.LevelId));
            // MAX over no rows is NULL, so a first play of the level skips the check.
            if (await last.ExecuteScalarAsync() is { } v and not DBNull)
            {
                var lastAt = Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
                // With a gap of 5,000 and a last play at 10,000, a win at 14,999 is too soon and
                // one at 15,000 passes. A resend of a counted report goes on to the insert below,
                // which conflicts and answers AlreadyCounted.
                if (now - lastAt < minWonGapMs && !await ReportCountedAsync(c, tx, play))
                {
                    // Hands back the time of the last play, from which the caller can work out how
                    // long is left to wait.
                    return (PlayOutcome.TooSoon, lastAt);
                }
            }
        }
        var w = play.Won ? 1L : 0L;
        await using (var insert = Command(c,
            "INSERT INTO plays (user_id, level_id, won, gems, played_at, report_id) VALUES (@u, @l, @w, @g, @t, @r) ON CONFLICT DO NOTHING", tx,
            ("@u", play.UserId), ("@l", play.LevelId), ("@w", w), ("@g", (long)play.Gems), ("@t", now), ("@r", play.ReportId)))
        {
            // The insert comes before the totals so that a duplicate stops here, with no counter
            // raised twice.
            if (await insert.ExecuteNonQueryAsync() == 0)
            {
                return (PlayOutcome.AlreadyCounted, 0L);
            }
        }
        foreach (var (sql, args) in new (string, (string, object?)[])[]
        {
            ("UPDATE users SET games_played = games_played + 1, games_won = games_won + @w, gems = gems + @g WHERE id = @u",
                [("@u", play.UserId), ("@w", w), ("@g", (long)play.Gems)]),
        })
        {
            await using var cmd = Command(c, sql, tx, args);
            await cmd.ExecuteNonQueryAsync();
        }
        // RETURNING gives the totals after this play. If the level does not exist no row comes
        // back and the listing is left alone.
        await using (var counts = Command(c, "UPDATE levels SET plays = plays + 1, wins = wins + @w WHERE id = @l RETURNING plays, wins, seeded_difficulty", tx,
            ("@l", play.LevelId), ("@w", w)))
        await using (var r = await counts.ExecuteReaderAsync())
        {
            if (await r.ReadAsync())
            {
                // The totals before this play are worked out by taking it off again: 10 plays and
                // 4 wins after a win are compared with 9 and 3.
                var (plays, wins, seeded) = (r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? (int?)null : (int)r.GetInt64(2));
                // Closed early because the bump runs on the same connection, and a provider may
                // refuse a second command while a reader is open.
                await r.DisposeAsync();
                // Most plays leave the shown stars as they were; only those that change them change the listing.
                if (LevelRules.Difficulty(plays, wins, seeded) != LevelRules.Difficulty(plays - 1, wins - w, seeded))
                {
                    await BumpListingAsync(c, tx);
                }
            }
        }
        if (play.Won)
        {
            await using var done = Command(c, "INSERT INTO completions (user_id, level_id) VALUES (@u, @l) ON CONFLICT DO NOTHING", tx, ("@u", play.UserId), ("@l", play.LevelId));
            // Only a player's first win on a level adds a row, so later wins leave the completions
            // counter as it is.
            if (await done.ExecuteNonQueryAsync() > 0)
            {
                await BumpCounterAsync(c, tx, "completions_version");
            }
        }
        await tx.CommitAsync();
        return (PlayOutcome.Counted, 0L);
    });

    /// <summary>A resent report that was counted is answered as counted, however soon it comes.</summary>
    private async Task<bool> ReportCountedAsync(DbConnection c, DbTransaction tx, ReportedPlay play)
    {
        // A report without an id cannot be recognised as a resend, so the gap applies to it in
        // full.
        if (play.ReportId is null)
        {
            return false;
        }
        await using var q = Command(c, "SELECT 1 FROM plays WHERE user_id = @u AND report_id = @r", tx, ("@u", play.UserId), ("@r", play.ReportId));
        return await q.ExecuteScalarAsync() is not (null or DBNull);
    }

    public async Task<long> CountPlaysAsync() => Convert.ToInt64(await ScalarAsync("SELECT COUNT(*) FROM plays"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// More wins rank first, then more gems, then fewer games played; the id settles what is left,
    /// so ties keep a fixed order. Players who have not played are left out.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardRow>> LeaderboardAsync(int limit) =>
        await QueryAsync(
            "SELECT u.id, u.games_played, u.games_won, u.gems, (SELECT COUNT(*) FROM levels l WHERE l.user_id = u.id), u.username " +
            "FROM users u WHERE u.games_played > 0 " +
            "ORDER BY u.games_won DESC, u.gems DESC, u.games_played ASC, u.id ASC LIMIT @n",
            r => new LeaderboardRow(L(r, 0), L(r, 1), L(r, 2), L(r, 3), L(r, 4), S(r, 5)),
            ("@n", (long)limit));

    // ----- news, videos, settings -----

    public Task<long> AddNewsAsync(long postedAt, string kind, string title, string text) => WriteAsync(async () =>
        Convert.ToInt64(await ScalarAsync("INSERT INTO news (posted_at, kind, title, body) VALUES (@t, @k, @ti, @b) RETURNING id",
            ("@t", postedAt), ("@k", kind), ("@ti", title), ("@b", text)), System.Globalization.CultureInfo.InvariantCulture));

    public async Task<bool> RemoveNewsAsync(long id) => await WriteAsync("DELETE FROM news WHERE id = @id", ("@id", id)) > 0;

    /// <summary>
    /// Newest first; of items posted at the same moment, the one added later leads.
    /// </summary>
    public async Task<IReadOnlyList<NewsRecord>> ListNewsAsync(int limit) =>
        await QueryAsync("SELECT id, posted_at, kind, title, body FROM news ORDER BY posted_at DESC, id DESC LIMIT @n",
            r => new NewsRecord(L(r, 0), L(r, 1), S(r, 2), S(r, 3), S(r, 4)), ("@n", (long)limit));

    /// <summary>
    /// Adding a file name again moves its date and returns the id it already had. DO NOTHING would
    /// not serve here, since RETURNING would then yield no row.
    /// </summary>
    public Task<long> AddVideoAsync(string fileName, long now) => WriteAsync(async () =>
        Convert.ToInt64(await ScalarAsync(
            "INSERT INTO videos (file_name, added_at) VALUES (@f, @t) ON CONFLICT (file_name) DO UPDATE SET added_at = excluded.added_at RETURNING id",
            ("@f", fileName), ("@t", now)), System.Globalization.CultureInfo.InvariantCulture));

    public async Task<bool> RemoveVideoAsync(string fileName) => await WriteAsync("DELETE FROM videos WHERE file_name = @f", ("@f", fileName)) > 0;

    public async Task<IReadOnlyList<VideoRecord>> ListVideosAsync() =>
        await QueryAsync("SELECT id, file_name, added_at FROM videos ORDER BY id", r => new VideoRecord(L(r, 0), S(r, 1), L(r, 2)));

    // ----- housekeeping -----

    public Task PurgeAsync(long now, long sessionIdleSince, long attemptsIdleSince, long clientsSince) => WriteAsync(async () =>
    {
        // No transaction is opened, so each delete commits by itself, and a failure part way keeps
        // what was already removed.
        await using var c = await OpenAsync();
        // The limits are strict: a session last used exactly at the limit stays, just as
        // AcceptSessionRowAsync would still accept it. Replaced chunks are kept for 3,600,000 ms,
        // one hour after they were written.
        foreach (var (sql, args) in new (string, (string, object?)[])[]
        {
            ("DELETE FROM sessions WHERE last_used_at < @s", [("@s", sessionIdleSince)]),
            ("DELETE FROM email_tokens WHERE expires_at < @n", [("@n", now)]),
            ("DELETE FROM email_tokens WHERE kind = 'verify' AND user_id IN (SELECT id FROM users WHERE verified = 1)", []),
            ("DELETE FROM attempts WHERE last_at < @a", [("@a", attemptsIdleSince)]),
            ("DELETE FROM known_clients WHERE last_at < @k", [("@k", clientsSince)]),
            // Chunks of replaced files (and of writes that died) once no download can still be reading them.
            ("DELETE FROM stored_file_chunks WHERE written_at < @w AND version NOT IN (SELECT version FROM stored_files)", [("@w", now - 3_600_000)]),
        })
        {
            await using var cmd = Command(c, sql, null, args);
            // Only idle sessions go, which no instance accepts any more; the bump still tells every
            // instance, so one whose clock runs behind the purger's drops them too.
            if (await cmd.ExecuteNonQueryAsync() > 0 && sql.StartsWith("DELETE FROM sessions", StringComparison.Ordinal))
            {
                // Raises the same counter as BumpSessionsAsync, written out here because that
                // method works within a transaction and this one has none.
                await using var bump = Command(c, "UPDATE listing_version SET sessions_version = sessions_version + 1 WHERE id = 1", null);
                await bump.ExecuteNonQueryAsync();
            }
        }
        return 0;
    });

    public async Task<IReadOnlyDictionary<string, long>> CountRowsAsync()
    {
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        // Table names cannot be parameters; they come from this fixed list.
        foreach (var table in new[] { "users", "sessions", "email_tokens", "attempts", "known_clients", "mail_outbox", "wip_levels", "levels", "plays", "stored_files", "stored_file_chunks" })
        {
            // Each table is counted by a query of its own, so under load the figures need not
            // belong to the same instant.
            counts[table] = Convert.ToInt64(await ScalarAsync("SELECT COUNT(*) FROM " + table), System.Globalization.CultureInfo.InvariantCulture);
        }
        return counts;
    }

    public async Task<string?> GetSettingAsync(string name) => (string?)await ScalarAsync("SELECT value FROM settings WHERE name = @n", ("@n", name));

    /// <summary>
    /// Null removes the setting, so GetSettingAsync then returns null for it; any other value is
    /// inserted or replaces the old one.
    /// </summary>
    public Task SetSettingAsync(string name, string? value) => value is null
        ? WriteAsync("DELETE FROM settings WHERE name = @n", ("@n", name))
        : WriteAsync("INSERT INTO settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ("@n", name), ("@v", value));

    /// <summary>
    /// A value that is already there wins, and the caller is not told which one stands.
    /// </summary>
    public Task TryAddSettingAsync(string name, string value) =>
        WriteAsync("INSERT INTO settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING", ("@n", name), ("@v", value));

    public async Task<IReadOnlyDictionary<string, string>> GetSettingsAsync(string prefix)
    {
        // A prefix match done here rather than with LIKE, whose wildcards a prefix could carry.
        var all = await QueryAsync("SELECT name, value FROM settings", r => (S(r, 0), S(r, 1)));
        // The comparison is ordinal, so letter case counts. Names are unique in the table, as the
        // upserts on name require, so the dictionary meets no duplicate key.
        return all.Where(p => p.Item1.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary(p => p.Item1, p => p.Item2);
    }
}
