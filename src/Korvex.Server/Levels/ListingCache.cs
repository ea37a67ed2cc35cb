using System.Buffers;
using System.Globalization;
using System.Text;
using Korvex.Server.Security;
using Korvex.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Korvex.Server.Levels;

/// <summary>
/// The "getlevels" answer, encoded once and kept until the store's listing version moves on. Every
/// request still has that version read after it arrived (one row; signed in, with the session and the
/// player's completions in the same round trip; requests arriving together share one read), so a
/// change made through any instance sharing the store shows at once. A
/// signed-in answer is the shared bytes with the player's completed flags set as they are written out:
/// each flag is one byte at an offset known from the encoding, so the answer keeps its length and layout.
/// </summary>
public sealed class ListingCache(IKorvexStore store, TimeProvider clock)
{
    /// <param name="Answer">"0:" and the rows with every completed flag "0"; shared, never written after it is made.</param>
    /// <param name="FlagAt">Each listed level's completed flag, as an offset into <paramref name="Answer"/>.</param>
    private sealed record Encoded(long Version, byte[] Answer, Dictionary<long, int> FlagAt);

    private Encoded? current;
    private readonly SemaphoreSlim rebuilding = new(1, 1);

    private readonly SharedReads<bool, long> versions = new(async asks =>
    {
        var version = await store.ListingVersionAsync();
        return Enumerable.Repeat(version, asks.Count).ToArray();
    }, int.MaxValue);

    private readonly SharedReads<(long UserId, string TokenHash), ListingState> states = new(asks =>
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return store.ListingStatesAsync(asks, now, now - (long)Sessions.IdleLifetime.TotalMilliseconds);
    }, SqlStore.MostListingStatesAtOnce);

    /// <summary>The store's listing version, read after this call began (shared with the requests that arrived with it).</summary>
    public Task<long> VersionAsync() => versions.ReadAsync(true);

    /// <summary>
    /// A signed-in listing's state, read after this call began: the version, the user of the session
    /// the token hash names, and the user's completions, in a read shared with the requests that arrived with it.
    /// </summary>
    public Task<ListingState> StateAsync(long userId, string tokenHash) => states.ReadAsync((userId, tokenHash));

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
