using System.Net;

namespace Korvex.Engine.Net;

/// <summary>The one HTTP client every request shares, so connections to the same server are reused.</summary>
internal static class HttpTransport
{
    private static readonly Lazy<HttpClient> Shared = new(Create);

    public static HttpClient client => Shared.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // A dead address should fail in reasonable time; a slow but live transfer is never cut off
            // unless the request asks for a time-out of its own.
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            UseProxy = true,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
