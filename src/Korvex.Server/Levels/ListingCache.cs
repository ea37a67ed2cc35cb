using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Korvex.Server.Security;
using Korvex.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Korvex.Server.Levels;

/// <summary>
/// The "getlevels" answer, encoded once and kept until the store's listing version moves on. Every
/// request still has the store's version row read after it arrived (one row; requests arriving together
/// share one read), so a change made through any instance sharing the store shows at once. Signed in,
/// the session and the player's completions are kept too, each with the counter of that row it was read
/// under (sessions: moved by every ending of sessions; completions: by every new completion), and used
/// only while that counter has not moved; otherwise the version row, the session and the completions are
/// read again in one round trip. A signed-in answer is the shared bytes with the player's completed flags
/// set as they are written out: each flag is one byte at an offset known from the encoding, so the answer
/// keeps its length and layout.
/// </summary>
public sealed class ListingCache(IKorvexStore store, TimeProvider clock)
{
    /// <param name="Answer">"0:" and the rows with every completed flag "0"; shared, never written after it is made.</param>
    /// <param name="FlagAt">Each listed level's completed flag, as an offset into <paramref name="Answer"/>.</param>
    private sealed record Encoded(long Version, byte[] Answer, Dictionary<long, int> FlagAt);

    /// <summary>A session the store accepted, read under sessions counter <paramref name="Under"/>.</summary>
    private sealed record KeptSession(long Under, long User, long LastUsed);

    /// <summary>A player's completions, read under completions counter <paramref name="Under"/>.</summary>
    private sealed record KeptCompletions(long Under, IReadOnlyList<long> Levels);

    /// <summary>Beyond this many kept sessions (or players) the kept ones are dropped and read again as they come.</summary>
    private const int MostKept = 100_000;

    private Encoded? current;
    private readonly SemaphoreSlim rebuilding = new(1, 1);
    private readonly ConcurrentDictionary<string, KeptSession> sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, KeptCompletions> completions = new();

    private readonly SharedReads<bool, StoreVersions> versions = new(async asks =>
    {
        var read = await store.VersionsAsync();
        return Enumerable.Repeat(read, asks.Count).ToArray();
    }, int.MaxValue);

    private readonly SharedReads<(long UserId, string TokenHash), ListingState> states = new(asks =>
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return store.ListingStatesAsync(asks, now, now - (long)Sessions.IdleLifetime.TotalMilliseconds);
    }, SqlStore.MostListingStatesAtOnce);

    /// <summary>The store's listing version, read after this call began (shared with the requests that arrived with it).</summary>
    public async Task<long> VersionAsync() => (await versions.ReadAsync(true)).Listing;

    /// <summary>
    /// A signed-in listing's state as of a read of the store made after this call began: the listing
    /// version, the user of the session the token hash names (null when it has ended or expired), and
    /// the user's completions. Kept copies answer when the store's counters show nothing they hold has changed.
    /// </summary>
    public async Task<ListingState> StateAsync(long userId, string tokenHash)
    {
        var read = await versions.ReadAsync(true);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (sessions.TryGetValue(tokenHash, out var session) && session.Under == read.Sessions
            && session.LastUsed >= now - (long)Sessions.IdleLifetime.TotalMilliseconds
            && completions.TryGetValue(userId, out var done) && done.Under == read.Completions)
        {
            var lastUsed = session.LastUsed;
            if (SqlStore.SessionRefreshDue(lastUsed, now))
            {
                await store.TouchSessionAsync(tokenHash, now);
                lastUsed = now;
                sessions.TryUpdate(tokenHash, session with { LastUsed = now }, session);
            }
            return new ListingState(read, session.User, lastUsed, done.Levels);
        }
        var state = await states.ReadAsync((userId, tokenHash));
        Keep(userId, tokenHash, state);
        return state;
    }

    /// <summary>
    /// Keeps what a full read found, unless something newer is kept already. The counters were read
    /// before the rows in the same round trip, so a copy is never filed under a counter newer than itself.
    /// </summary>
    private void Keep(long userId, string tokenHash, ListingState state)
    {
        if (sessions.Count >= MostKept)
        {
            sessions.Clear();
        }
        if (completions.Count >= MostKept)
        {
            completions.Clear();
        }
        if (state.SessionUser is { } user)
        {
            var kept = new KeptSession(state.Versions.Sessions, user, state.LastUsed);
            sessions.AddOrUpdate(tokenHash, kept, (_, old) => old.Under > kept.Under ? old : kept);
        }
        else
        {
            sessions.TryRemove(tokenHash, out _);
        }
        var levels = new KeptCompletions(state.Versions.Completions, state.Completed);
        completions.AddOrUpdate(userId, levels, (_, old) => old.Under > levels.Under ? old : levels);
    }

    /// <summary>
    /// The whole reply, status included, from a listing at least as new as <paramref name="version"/>
    /// (read from the store by the request), with <paramref name="completed"/> marked.
    /// </summary>
    public async Task<IResult> AnswerAsync(long version, IReadOnlyList<long> completed)
    {
        var listing = await AtLeastAsync(version);
        if (completed.Count == 0)
        {
            return new Reply(listing.Answer, []);
        }
        var set = new List<int>(completed.Count);
        foreach (var level in completed)
        {
            // A level newer than this copy of the listing is not in it, and so has no flag to set.
            if (listing.FlagAt.TryGetValue(level, out var at))
            {
                set.Add(at);
            }
        }
        set.Sort();
        return new Reply(listing.Answer, set);
    }

    /// <summary>
    /// Writes the shared bytes with the player's flags set on the way out, so a signed-in answer costs
    /// no copy of its own: at a thousand levels that would be 48 KB to allocate and collect per request.
    /// </summary>
    private sealed class Reply(byte[] shared, List<int> setFlags) : IResult
    {
        private const int FlushEvery = 32 * 1024;

        public async Task ExecuteAsync(HttpContext http)
        {
            http.Response.ContentType = "text/plain; charset=utf-8";
            http.Response.ContentLength = shared.Length;
            var writer = http.Response.BodyWriter;
            var from = 0;
            var unflushed = 0;
            foreach (var at in setFlags)
            {
                writer.Write(shared.AsSpan(from, at - from));
                writer.Write("1"u8);
                unflushed += at + 1 - from;
                from = at + 1;
                if (unflushed >= FlushEvery)
                {
                    await writer.FlushAsync(http.RequestAborted);
                    unflushed = 0;
                }
            }
            writer.Write(shared.AsSpan(from));
            await writer.FlushAsync(http.RequestAborted);
        }
    }

    private async Task<Encoded> AtLeastAsync(long version)
    {
        if (Volatile.Read(ref current) is { } kept && kept.Version >= version)
        {
            return kept;
        }
        // One rebuild at a time: the requests that found the copy old all wait for the same new one.
        await rebuilding.WaitAsync();
        try
        {
            if (Volatile.Read(ref current) is { } built && built.Version >= version)
            {
                return built;
            }
            var (read, levels) = await store.ReadListingAsync();
            var fresh = Encode(read, levels);
            Volatile.Write(ref current, fresh);
            return fresh;
        }
        finally
        {
            rebuilding.Release();
        }
    }

    /// <summary>The rows as the game parses them: ten fields split by "|", rows split by ";".</summary>
    private static Encoded Encode(long version, IReadOnlyList<LevelListing> levels)
    {
        var bytes = new ArrayBufferWriter<byte>(2 + levels.Count * 64);
        var flagAt = new Dictionary<long, int>(levels.Count);
        Encoding.UTF8.GetBytes(ServerStatus.Ok + ":", bytes);
        for (var i = 0; i < levels.Count; i++)
        {
            var (l, username, _) = levels[i];
            var head = string.Create(CultureInfo.InvariantCulture,
                $"{(i > 0 ? ";" : "")}{l.Id}|{l.UserId}|{l.Name}|{l.Length}|{Flag(l.Certified)}|{Flag(l.MobileFriendly)}|{username}|{LevelRules.Difficulty(l.Plays, l.Wins, l.SeededDifficulty)}|");
            Encoding.UTF8.GetBytes(head, bytes);
            flagAt[l.Id] = bytes.WrittenCount;
            Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"0|{l.Engine}"), bytes);
        }
        return new Encoded(version, bytes.WrittenSpan.ToArray(), flagAt);
    }

    private static string Flag(bool b) => b ? "1" : "0";
}
