namespace Korvex.Server.Levels;

/// <summary>
/// One read of the store serving every request that arrived while the read before it was out. No
/// request is answered from a read that began before it arrived, so a change committed before a
/// request shows in its answer; yet at a few hundred requests at once the store answers one read per
/// round trip (of at most <paramref name="most"/> asks each) instead of one per request.
/// </summary>
internal sealed class SharedReads<TAsk, TResult>(Func<IReadOnlyList<TAsk>, Task<IReadOnlyList<TResult>>> read, int most)
{
    private readonly Lock gate = new();
    private List<(TAsk Ask, TaskCompletionSource<TResult> Done)>? next;
    private bool reading;

    public Task<TResult> ReadAsync(TAsk ask)
    {
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            (next ??= []).Add((ask, done));
            if (reading)
            {
                return done.Task;
            }
            reading = true;
        }
        // On a pool thread of its own: SQLite's reads finish synchronously, and under steady load the
        // loop may go on for a while; no request's own thread is kept in it.
        _ = Task.Run(ReadAllAsync);
        return done.Task;
    }

    private async Task ReadAllAsync()
    {
        while (true)
        {
            List<(TAsk Ask, TaskCompletionSource<TResult> Done)> waiting;
            lock (gate)
            {
                if (next is null)
                {
                    reading = false;
                    return;
                }
                waiting = next;
                next = null;
            }
            for (var from = 0; from < waiting.Count; from += most)
            {
                var part = waiting.GetRange(from, Math.Min(most, waiting.Count - from));
                try
                {
                    var results = await read(part.Select(w => w.Ask).ToArray());
                    for (var i = 0; i < part.Count; i++)
                    {
                        part[i].Done.SetResult(results[i]);
                    }
                }
                catch (Exception e)
                {
                    // Each waiting request fails as its own read would have, and is answered as a server error.
                    foreach (var w in part)
                    {
                        w.Done.TrySetException(e);
                    }
                }
            }
        }
    }
}
