using System.Net.Http.Headers;
using System.Text;
using Korvex.Engine.Core;

namespace Korvex.Engine.Net;

/// <summary>
/// One HTTP exchange: a GET into memory or into a file, a form POST or a multipart POST. The transfer
/// runs inside the HTTP client; its outcome is handed back to the frame loop, so every member is read
/// and written on the main thread. A frame routine waits for it by yielding the request:
/// <code>
/// var request = NetRequest.Get(url).Send();
/// yield return request;
/// if (request.result == NetRequestResult.Success) { ... request.text ... }
/// </code>
/// </summary>
public sealed class NetRequest : IPendingOperation
{
    private const int CopyBufferSize = 81920;

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly Func<HttpContent>? makeContent;
    private EngineRuntime? runtime;
    private CancellationTokenSource? cancel;
    private Dictionary<string, string> headersOfResponse = new(StringComparer.OrdinalIgnoreCase);
    private string? charset;
    private string? decodedText;
    private volatile bool aborted;
    private volatile bool finished;
    private long bytesReceived;
    private long bytesExpected = -1;

    private NetRequest(string method, string url, Func<HttpContent>? makeContent, string? downloadPath)
    {
        this.method = method;
        this.url = url;
        this.makeContent = makeContent;
        this.downloadPath = downloadPath;
    }

    /// <summary>A GET whose body is kept in memory (<see cref="data"/>, <see cref="text"/>).</summary>
    public static NetRequest Get(string url) => new("GET", url, null, null);

    /// <summary>
    /// A GET whose body is written to <paramref name="path"/>. The file is replaced only once the whole
    /// body has arrived with a success status, so a failed download never leaves half a file or
    /// destroys the copy already there.
    /// </summary>
    public static NetRequest GetToFile(string url, string path) => new("GET", url, null, path);

    /// <summary>An "application/x-www-form-urlencoded" POST of the fields in their given order (UTF-8, percent-encoded).</summary>
    public static NetRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        // Taken now: what is sent is the form as it stood when the request was made.
        var copy = fields.Select(static f => new KeyValuePair<string?, string?>(f.Key, f.Value)).ToList();
        return new NetRequest("POST", url, () => new FormUrlEncodedContent(copy), null);
    }

    /// <summary>A "multipart/form-data" POST of the form's parts in their given order.</summary>
    public static NetRequest PostMultipart(string url, MultipartForm form)
    {
        var parts = form.Parts.ToList();
        return new NetRequest("POST", url, () => BuildMultipart(parts), null);
    }

    public string method { get; }

    public string url { get; }

    /// <summary>The file a download is written to; null when the body is kept in memory.</summary>
    public string? downloadPath { get; }

    /// <summary>Seconds after which the transfer is given up as a connection error; 0 (the default) waits as long as it takes.</summary>
    public int timeout { get; set; }

    public bool isSent { get; private set; }

    /// <summary>True once the outcome has been handed back to the frame loop.</summary>
    public bool IsDone => finished;

    public NetRequestResult result { get; private set; } = NetRequestResult.InProgress;

    /// <summary>The HTTP status code, or 0 when no answer arrived.</summary>
    public int responseCode { get; private set; }

    /// <summary>
    /// Null on success; the transport's text on a connection error; the status line
    /// (such as "HTTP/1.1 500 Internal Server Error") on a protocol error.
    /// </summary>
    public string? error { get; private set; }

    /// <summary>The response body (also for an HTTP error status); empty for a download into a file.</summary>
    public byte[] data { get; private set; } = [];

    /// <summary>The response body decoded by its declared character set (UTF-8 when none), without a byte-order mark.</summary>
    public string text => decodedText ??= Decode(data, charset);

    /// <summary>Bytes of the body received so far; readable while the transfer runs, to show progress.</summary>
    public long downloadedBytes => Interlocked.Read(ref bytesReceived);

    /// <summary>Between 0 and 1 while the body's length is known; 0 until then, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (finished)
            {
                return 1f;
            }
            var expected = Interlocked.Read(ref bytesExpected);
            return expected > 0 ? Math.Clamp((float)downloadedBytes / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Raised on the main thread once the request is done, for callers that are not routines.</summary>
    public event Action<NetRequest>? completed;

    /// <summary>
    /// Called for every request just before it goes out, while headers can still be set: the one place where
    /// what every request to a service must carry is added, so no caller can forget it.
    /// </summary>
    public static Action<NetRequest>? preparing { get; set; }

    /// <summary>Called on the main thread for every request once it is done, before its own listeners and routine.</summary>
    public static Action<NetRequest>? answered { get; set; }

    /// <summary>Adds a header to the request; call before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (isSent)
        {
            throw new InvalidOperationException("headers are set before the request is sent");
        }
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in requestHeaders)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }
        return null;
    }

    public string? GetResponseHeader(string name) => headersOfResponse.GetValueOrDefault(name);

    /// <summary>Starts the transfer; returns this request, ready to be yielded.</summary>
    public NetRequest Send()
    {
        if (isSent)
        {
            throw new InvalidOperationException("a request is sent only once");
        }
        preparing?.Invoke(this);
        isSent = true;
        runtime = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
        cancel = new CancellationTokenSource();
        if (timeout > 0)
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        }
        var token = cancel.Token;
        if (Network.offlineReason is { } offline)
        {
            // Never sent: whatever answers at the address now is not the server the game was meant to use.
            Deliver(Outcome.Failed(NetRequestResult.ConnectionError, offline));
            return this;
        }
        _ = Task.Run(() => TransferAsync(token));
        return this;
    }

    /// <summary>Gives up the transfer; the request ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!isSent || finished)
        {
            return;
        }
        aborted = true;
        cancel?.Cancel();
    }

    private async Task TransferAsync(CancellationToken token)
    {
        Outcome outcome;
        try
        {
            outcome = await ExchangeAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            outcome = Outcome.Failed(NetRequestResult.ConnectionError, aborted ? "Request aborted" : "Request timeout");
        }
        catch (StoreFailure e)
        {
            outcome = Outcome.Failed(NetRequestResult.DataProcessingError, $"Cannot write {downloadPath}: {e.InnerException?.Message}");
        }
        catch (HttpRequestException e)
        {
            outcome = Outcome.Failed(NetRequestResult.ConnectionError, TransportText(e));
        }
        catch (Exception e)
        {
            // A malformed address, a reset in the middle of the body: all are failures to get an answer.
            outcome = Outcome.Failed(NetRequestResult.ConnectionError, e.Message);
        }
        Deliver(outcome);
    }

    private async Task<Outcome> ExchangeAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), new Uri(url, UriKind.Absolute));
        if (makeContent is not null)
        {
            message.Content = makeContent();
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        using var response = await HttpTransport.client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        Interlocked.Exchange(ref bytesExpected, response.Content.Headers.ContentLength ?? -1);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers.Concat(response.Content.Headers))
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }
        var code = (int)response.StatusCode;
        var ok = code < 400;
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        byte[] bytes = [];
        if (ok && downloadPath is not null)
        {
            await DownloadToFileAsync(body, downloadPath, token).ConfigureAwait(false);
        }
        else
        {
            bytes = await ReadAllAsync(body, token).ConfigureAwait(false);
        }
        return new Outcome(
            ok ? NetRequestResult.Success : NetRequestResult.ProtocolError,
            code,
            ok ? null : HttpStatusLine.Of(response),
            bytes,
            headers,
            response.Content.Headers.ContentType?.CharSet);
    }

    private async Task<byte[]> ReadAllAsync(Stream body, CancellationToken token)
    {
        var expected = Interlocked.Read(ref bytesExpected);
        using var buffer = new MemoryStream(expected is > 0 and < int.MaxValue ? (int)expected : 0);
        var chunk = new byte[CopyBufferSize];
        int n;
        while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref bytesReceived, n);
        }
        return buffer.ToArray();
    }

    private async Task DownloadToFileAsync(Stream body, string path, CancellationToken token)
    {
        string temp;
        FileStream file;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.part");
            file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreFailure(e);
        }
        var moved = false;
        try
        {
            var chunk = new byte[CopyBufferSize];
            await using (file.ConfigureAwait(false))
            {
                int n;
                while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    await Store(() => file.WriteAsync(chunk.AsMemory(0, n), token).AsTask()).ConfigureAwait(false);
                    Interlocked.Add(ref bytesReceived, n);
                }
                await Store(() => file.FlushAsync(token)).ConfigureAwait(false);
            }
            await Store(() =>
            {
                File.Move(temp, path, overwrite: true);
                return Task.CompletedTask;
            }).ConfigureAwait(false);
            moved = true;
        }
        finally
        {
            if (!moved)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    private static async Task Store(Func<Task> write)
    {
        try
        {
            await write().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreFailure(e);
        }
    }

    private void Deliver(Outcome outcome)
    {
        if (runtime is { } rt)
        {
            rt.Post(() => Apply(outcome));
        }
        else
        {
            // Without a frame loop (tools, benchmarks) there is no main thread to hand back to.
            Apply(outcome);
        }
    }

    private void Apply(Outcome outcome)
    {
        result = outcome.result;
        responseCode = outcome.code;
        error = outcome.error;
        data = outcome.body;
        headersOfResponse = outcome.headers;
        charset = outcome.charset;
        decodedText = null;
        cancel?.Dispose();
        cancel = null;
        finished = true;
        answered?.Invoke(this);
        completed?.Invoke(this);
    }

    private static string TransportText(HttpRequestException e)
    {
        var text = e.Message;
        if (e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
        {
            text += " (" + inner.Message + ")";
        }
        return text;
    }

    private static string Decode(byte[] bytes, string? declaredCharset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(declaredCharset))
        {
            try
            {
                encoding = Encoding.GetEncoding(declaredCharset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
            }
        }
        var preamble = encoding.GetPreamble();
        var start = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, start, bytes.Length - start);
    }

    private static MultipartFormDataContent BuildMultipart(List<MultipartFormPart> parts)
    {
        var content = new MultipartFormDataContent();
        foreach (var part in parts)
        {
            var section = new ByteArrayContent(part.content);
            // Written by hand: the client's own Add also emits "filename*", which some servers misread.
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(part.name) };
            if (part.isFile)
            {
                disposition.FileName = Quote(part.fileName!);
                section.Headers.ContentType = MediaTypeHeaderValue.Parse(part.contentType ?? "application/octet-stream");
            }
            else
            {
                section.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            }
            section.Headers.ContentDisposition = disposition;
            content.Add(section);
        }
        return content;
    }

    private static string Quote(string value) => "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private sealed class StoreFailure(Exception inner) : Exception(inner.Message, inner);

    private sealed record Outcome(NetRequestResult result, int code, string? error, byte[] body, Dictionary<string, string> headers, string? charset)
    {
        public static Outcome Failed(NetRequestResult result, string error) => new(result, 0, error, [], new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase), null);
    }
}
