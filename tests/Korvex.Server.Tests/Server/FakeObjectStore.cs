/*
 * Runs a real web server inside the test process that answers object storage requests from a
 * dictionary. StartAsync builds and starts the server and returns the store, and Configure then
 * points the server settings at it with the matching key. Every request to the bucket goes through
 * HandleAsync, which checks the signature before it touches an object. DisposeAsync stops the
 * server.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Korvex.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvex.Server.Tests;

/// <summary>
/// A small S3-compatible object store on 127.0.0.1: objects in memory, path-style addresses, ranges,
/// and every request's Signature Version 4 checked against the one key it knows.
/// </summary>
public sealed class FakeObjectStore : IAsyncDisposable
{
    public const string Bucket = "korvex-files";
    public const string AccessKey = "TESTKEY";
    public const string SecretKey = "test-secret";
    public const string Region = "eu-test-1";

    private readonly WebApplication app;

    /// <summary>
    /// Keys differ by case, and requests may run at the same time. Tests can also read or plant
    /// objects here directly.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> Objects { get; } = new(StringComparer.Ordinal);

    public string Endpoint { get; }

    private FakeObjectStore(WebApplication app, string endpoint)
    {
        this.app = app;
        Endpoint = endpoint;
    }

    public void Configure(ServerSettings s)
    {
        s.S3.Endpoint = Endpoint;
        s.S3.Bucket = Bucket;
        s.S3.Region = Region;
        s.S3.AccessKey = AccessKey;
        s.S3.SecretKey = SecretKey;
    }

    public static async Task<FakeObjectStore> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so stores can run side by side; the actual
        // address is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        // The route needs the store, but the store needs the address that exists only once the
        // server runs. The handler therefore captures this variable and reads it at each request;
        // callers learn the address only from the finished store.
        FakeObjectStore? self = null;
        app.MapMethods("/" + Bucket + "/{**key}", ["GET", "HEAD", "PUT", "DELETE"], async (HttpContext http) => await (await self!.HandleAsync(http)).ExecuteAsync(http));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new FakeObjectStore(app, address);
        return self;
    }

    private async Task<IResult> HandleAsync(HttpContext http)
    {
        var request = http.Request;
        // The signature covers the path as it was sent, so the undecoded target is used; a decoded
        // one would give a different signature for a key with escaped characters.
        var rawPath = http.Features.Get<IHttpRequestFeature>()!.RawTarget;
        var payloadHash = request.Headers["x-amz-content-sha256"].ToString();
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        // The expected signature is worked out again from the request's own method, host, path,
        // range, hash and date. An unreadable date or any difference ends in 403.
        if (!DateTimeOffset.TryParseExact(request.Headers["x-amz-date"].ToString(), "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal, out var when)
            || request.Headers.Authorization.ToString() != S3Signer.Authorization(request.Method, request.Host.Value!, rawPath, range, payloadHash, when, Region, AccessKey, SecretKey))
        {
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }
        // Skips the slash, the 12 letters of the bucket and the next slash, 14 in all, then
        // decodes: "/korvex-files/a%20b" gives "a b".
        var key = Uri.UnescapeDataString(rawPath[(Bucket.Length + 2)..]);
        switch (request.Method)
        {
            case "PUT":
            {
                using var body = new MemoryStream();
                await request.Body.CopyToAsync(body);
                var bytes = body.ToArray();
                // A sender may declare the body unsigned; otherwise the declared hash must match
                // the bytes received, or nothing is stored.
                if (payloadHash != S3Signer.UnsignedPayload && payloadHash != S3Signer.PayloadHash(bytes))
                {
                    return Results.StatusCode(StatusCodes.Status400BadRequest);
                }
                Objects[key] = bytes;
                return Results.Ok();
            }
            // Deleting a key that does not exist gives the same 204 as deleting one that does.
            case "DELETE":
                Objects.TryRemove(key, out _);
                return Results.NoContent();
            case "HEAD":
            case "GET":
                // Range processing lets a GET with a Range header receive just that part of the
                // object.
                return Objects.TryGetValue(key, out var found)
                    ? Results.Bytes(found, "application/octet-stream", lastModified: DateTimeOffset.UtcNow, enableRangeProcessing: true)
                    : Results.NotFound();
            default:
                return Results.StatusCode(StatusCodes.Status405MethodNotAllowed);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
