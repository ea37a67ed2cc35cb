using Korvex.Engine.Core;
using Korvex.Engine.Net;

namespace Korvex;

/// <summary>GETs the configuration with an HTTP client off the main thread and hands the result back to the frame loop.</summary>
public sealed class HttpRemoteConfigTransport : IRemoteConfigTransport
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    // The document is seven numbers; anything much bigger is not ours.
    private const int MaxBytes = 64 * 1024;

    public void Get(string url, Action<string?, string?> done)
    {
        var runtime = EngineRuntime.Current;
        if (Network.offlineReason is { } offline)
        {
            // Offline for this run: whatever answers at the address is not the game's server.
            runtime.Post(() => done(null, offline));
            return;
        }
        _ = Task.Run(async () =>
        {
            string? body = null;
            string? error = null;
            try
            {
                using var reply = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!reply.IsSuccessStatusCode)
                {
                    error = $"HTTP/{reply.Version} {(int)reply.StatusCode} {reply.ReasonPhrase}";
                }
                else
                {
                    var bytes = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    if (bytes.Length > MaxBytes)
                    {
                        error = $"the reply is too large ({bytes.Length} bytes)";
                    }
                    else
                    {
                        body = System.Text.Encoding.UTF8.GetString(bytes);
                    }
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                error = e.Message;
            }
            runtime.Post(() => done(body, error));
        });
    }
}
