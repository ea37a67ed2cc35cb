/*
 * Turns file operations into signed HTTP requests against the object store. Request builds each
 * message: AddressOf gives the address, S3Signer the date, hash and signature. The caller then
 * sends it and passes the answer to EnsureAsync, which turns a refusal into an exception; opening,
 * testing and deleting look for a 404 first, because a missing object is an ordinary answer there.
 * OpenAsync fetches only the length and date, and the bytes come later through ReadRangeAsync,
 * which the returned stream calls for one chunk at a time.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Korvex.Server.Storage;

/// <summary>
/// The files in an S3-compatible object store, for instances that share one: each file one object
/// under the configured prefix. A PUT replaces an object whole, so a reader sees the old file or the
/// new one. Reading fetches ranges of <see cref="ChunkBytes"/> as the reader moves, so any range can be
/// served and a download never buffers the whole object.
/// </summary>
public sealed class S3FileStore(S3Settings settings, HttpClient http, TimeProvider clock) : IFileStore
{
    public const int ChunkBytes = 1024 * 1024;

    private Uri AddressOf(string name)
    {
        // Encoded one segment at a time, because Encode would turn a slash into %2F: prefix "a/"
        // and name "b c" give "a/b%20c".
        var key = string.Join('/', (settings.Prefix + name).Split('/').Select(S3Signer.Encode));
        return new Uri($"{settings.Endpoint!.TrimEnd('/')}/{S3Signer.Encode(settings.Bucket!)}/{key}");
    }

    private HttpRequestMessage Request(HttpMethod method, string name, string payloadHash, string? range = null)
    {
        var address = AddressOf(name);
        var request = new HttpRequestMessage(method, address);
        // Read once for both the date header and the signature, which must carry the same second.
        var now = clock.GetUtcNow();
        // The signature covers the host as sent, so the port appears only when it is not the
        // scheme's default.
        var host = address.IsDefaultPort ? address.Host : $"{address.Host}:{address.Port}";
        request.Headers.Host = host;
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }
        request.Headers.TryAddWithoutValidation("x-amz-date", S3Signer.AmzDate(now));
        request.Headers.TryAddWithoutValidation("x-amz-content-sha256", payloadHash);
        request.Headers.TryAddWithoutValidation("Authorization", S3Signer.Authorization(method.Method, host, address.AbsolutePath, range, payloadHash, now,
            settings.Region, settings.AccessKey ?? "", settings.SecretKey ?? ""));
        return request;
    }

    private static async Task EnsureAsync(HttpResponseMessage response, string what)
    {
        if (!response.IsSuccessStatusCode)
        {
            // The store's error document names the fault (a wrong key, a missing bucket) and never a secret.
            var detail = await response.Content.ReadAsStringAsync();
            // Error bodies are cut to 300 characters; the Min keeps the slice in range for shorter
            // ones.
            throw new InvalidOperationException($"The object store refused to {what}: HTTP {(int)response.StatusCode} {detail[..Math.Min(detail.Length, 300)]}");
        }
    }

    public async Task WriteAsync(string name, ReadOnlyMemory<byte> bytes)
    {
        using var request = Request(HttpMethod.Put, name, S3Signer.PayloadHash(bytes.Span));
        request.Content = new ReadOnlyMemoryContent(bytes);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var response = await http.SendAsync(request);
        await EnsureAsync(response, "store " + name);
    }

    public async Task WriteAsync(string name, Stream source)
    {
        if (!source.CanSeek)
        {
            // A stream that cannot seek cannot tell its length, so it is buffered whole and sent
            // through the hashed overload. GetBuffer may return more than was written, hence the
            // slice to Length.
            using var copy = new MemoryStream();
            await source.CopyToAsync(copy);
            await WriteAsync(name, copy.GetBuffer().AsMemory(0, (int)copy.Length));
            return;
        }
        // Large files go unhashed (the transport protects them), so they are read once, as they are sent.
        using var request = Request(HttpMethod.Put, name, S3Signer.UnsignedPayload);
        // Disposing the request also disposes this content and the source stream, so the caller
        // cannot use the stream afterwards.
        request.Content = new StreamContent(source);
        // Counts only what is left to read: a stream of 100 bytes at position 30 sends 70.
        request.Content.Headers.ContentLength = source.Length - source.Position;
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var response = await http.SendAsync(request);
        await EnsureAsync(response, "store " + name);
    }

    public async Task<StoredFile?> OpenAsync(string name)
    {
        using var request = Request(HttpMethod.Head, name, S3Signer.EmptyPayload);
        using var response = await http.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
        await EnsureAsync(response, "describe " + name);
        var length = response.Content.Headers.ContentLength ?? 0;
        var modified = response.Content.Headers.LastModified ?? clock.GetUtcNow();
        // Range ends are inclusive, hence the minus one. For 2,500,000 bytes, chunk 0 is 0 to
        // 1048575 and chunk 2 is 2097152 to 2499999. Each fetch signs a request of its own, as the
        // HEAD request is disposed by then.
        return new StoredFile(new ChunkedReadStream(length, ChunkBytes,
            (index, ct) => ReadRangeAsync(name, index * ChunkBytes, Math.Min(length, (index + 1) * ChunkBytes) - 1, ct)), length, modified);
    }

    public async Task<bool> ExistsAsync(string name)
    {
        using var request = Request(HttpMethod.Head, name, S3Signer.EmptyPayload);
        using var response = await http.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return false;
        }
        await EnsureAsync(response, "describe " + name);
        return true;
    }

    public async Task DeleteAsync(string name)
    {
        using var request = Request(HttpMethod.Delete, name, S3Signer.EmptyPayload);
        using var response = await http.SendAsync(request);
        // An object that is already gone counts as deleted, so a delete can be repeated.
        if (response.StatusCode != HttpStatusCode.NotFound)
        {
            await EnsureAsync(response, "delete " + name);
        }
    }

    private async Task<byte[]> ReadRangeAsync(string name, long from, long to, CancellationToken ct)
    {
        using var request = Request(HttpMethod.Get, name, S3Signer.EmptyPayload, $"bytes={from}-{to}");
        using var response = await http.SendAsync(request, ct);
        await EnsureAsync(response, "read " + name);
        return await response.Content.ReadAsByteArrayAsync(ct);
    }
}
