/*
 * Serves canned HTTP answers over a real loopback socket and keeps what clients sent for later
 * checks. One background loop accepts connections and gives each its own task, which reads one
 * request, queues it, asks the handler for a response, writes it and closes. The handler therefore
 * runs off the test's thread, possibly several times at once. Parsing of forms and multipart
 * bodies happens only when a test asks a captured request for it. Disposing the server cancels the
 * token that the accept loop and hung connections wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvex.Engine.Tests.Net;

/// <summary>A request as the loopback server received it.</summary>
public sealed record CapturedRequest(string method, string path, IReadOnlyDictionary<string, string> headers, byte[] body)
{
    public string bodyText => Encoding.UTF8.GetString(body);

    /// <summary>
    /// The lookup ignores case because ParseHeaders builds its dictionary that way; null when the
    /// header was not sent.
    /// </summary>
    public string? contentType => headers.GetValueOrDefault("Content-Type");

    /// <summary>The fields of a urlencoded form, in the order they were sent.</summary>
    public List<KeyValuePair<string, string>> FormFields()
    {
        var list = new List<KeyValuePair<string, string>>();
        // Splitting comes before decoding, so an encoded & or = inside a value does not act as a
        // separator. A list rather than a dictionary keeps repeated names.
        foreach (var pair in bodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first = separates: "a=b=c" gives "a" and "b=c", while "flag" gives "flag"
            // with an empty value.
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            list.Add(new(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
        }
        return list;
    }

    /// <summary>The parts of a multipart body, in order: their headers and raw bytes.</summary>
    public List<(Dictionary<string, string> headers, byte[] content)> MultipartParts()
    {
        var type = contentType ?? throw new InvalidOperationException("no content type");
        var boundary = type.Split(';').Select(p => p.Trim()).First(p => p.StartsWith("boundary=", StringComparison.Ordinal))["boundary=".Length..].Trim('"');
        // In the body each boundary is preceded by two dashes that the header's value does not
        // include.
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<(Dictionary<string, string>, byte[])>();
        var at = IndexOf(body, delimiter, 0);
        // With boundary X and body "--X\r\nA: b\r\n\r\nhi\r\n--X--", the delimiter at 0 puts the
        // headers at 5 to 9 and the content at 13. The next delimiter is at 17, so the content
        // ends at 15, without its CRLF, and is "hi". At 17 the two dashes after the delimiter end
        // the loop.
        while (at >= 0)
        {
            var start = at + delimiter.Length;
            // A delimiter followed by two more dashes closes the whole body, so no part follows
            // it.
            if (start + 1 < body.Length && body[start] == '-' && body[start + 1] == '-')
            {
                break;
            }
            start += 2; // CRLF after the delimiter
            var headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            var next = IndexOf(body, delimiter, headerEnd);
            var headers = ParseHeaders(Encoding.UTF8.GetString(body, start, headerEnd - start));
            var contentStart = headerEnd + 4;
            // The CRLF before the next delimiter belongs to the delimiter, not to the content,
            // hence the 2 taken off. Bytes are copied undecoded, so binary files survive.
            parts.Add((headers, body[contentStart..(next - 2)]));
            at = next;
        }
        return parts;
    }

    internal static Dictionary<string, string> ParseHeaders(string block)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in block.Split("\r\n", StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return headers;
    }

    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        var i = haystack.AsSpan(from).IndexOf(needle);
        // The span search counts from the slice's start, so from is added back to give an index
        // into the whole array.
        return i < 0 ? -1 : from + i;
    }
}

/// <summary>What the loopback server answers; <see cref="Hang"/> never answers, <see cref="Drop"/> closes without a word.</summary>
public sealed record CannedResponse(int code, string reason, byte[] body, string contentType = "text/plain; charset=utf-8")
{
    public static CannedResponse Text(string body, int code = 200, string reason = "OK") => new(code, reason, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// The negative codes are markers that ServeAsync checks before writing, so they never reach a
    /// client. Records compare by value, and the differing codes keep Hang and Drop distinct.
    /// </summary>
    public static readonly CannedResponse Hang = new(-1, "", []);

    public static readonly CannedResponse Drop = new(-2, "", []);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: it records every request and answers with whatever
/// the handler says, including answers a real server would not give (a dropped connection, silence).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide; the
    /// real number can be read once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;

    public LoopbackHttpServer(Func<CapturedRequest, CannedResponse>? handler = null)
    {
        Handler = handler ?? (_ => CannedResponse.Text("0:ok"));
        listener.Start();
        acceptLoop = Task.Run(AcceptAsync);
    }

    /// <summary>
    /// Read afresh for each request, so a test can swap it while the server runs.
    /// </summary>
    public Func<CapturedRequest, CannedResponse> Handler { get; set; }

    public ConcurrentQueue<CapturedRequest> Requests { get; } = new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Fails the test unless exactly one request has been recorded.
    /// </summary>
    public CapturedRequest Single() => Assert.Single(Requests);

    /// <summary>A loopback port with nothing listening on it: connecting is refused.</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 and stopping at once yields a number that was free a moment ago.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener makes the accept throw, which is
                // how the loop normally ends.
                return;
            }
            // Not awaited, so a connection that hangs does not keep others from being accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                // Recorded before the handler runs, so hung and dropped requests, and those whose
                // handler throws, are still counted.
                Requests.Enqueue(request);
                var response = Handler(request);
                if (response == CannedResponse.Hang)
                {
                    // Holds the socket open without a byte until Dispose cancels the token; the
                    // exception then leads out through the catch.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
                if (response == CannedResponse.Drop)
                {
                    // A linger time of zero makes closing the socket reset the connection instead
                    // of ending it in the normal way.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                // Content-Length counts the body's bytes, not characters, and Connection: close
                // tells the client not to reuse a connection that serves one request.
                var head = $"HTTP/1.1 {response.code} {response.reason}\r\nContent-Type: {response.contentType}\r\nContent-Length: {response.body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(response.body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client gave up (a time-out test) or the server is stopping.
            }
        }
    }

    private static async Task<CapturedRequest> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        // Reading one byte at a time stops exactly after the blank line, so no body byte is
        // swallowed with the headers.
        var one = new byte[1];
        while (buffer.Count < 4 || !(buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("client closed before the headers ended");
            }
            buffer.Add(one[0]);
        }
        var text = Encoding.ASCII.GetString(buffer.ToArray());
        var firstLineEnd = text.IndexOf("\r\n", StringComparison.Ordinal);
        var requestLine = text[..firstLineEnd].Split(' ');
        var headers = CapturedRequest.ParseHeaders(text[(firstLineEnd + 2)..]);
        // Without a Content-Length the body is taken as empty; a chunked body is not read.
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        var body = new byte[length];
        var read = 0;
        // One read may return only part of the body, so reading goes on until the announced length
        // is filled.
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
            {
                throw new IOException("client closed in the middle of the body");
            }
            read += n;
        }
        return new CapturedRequest(requestLine[0], requestLine[1], headers, body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        _ = acceptLoop;
    }
}
