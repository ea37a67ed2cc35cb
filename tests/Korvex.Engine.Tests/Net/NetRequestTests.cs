/*
 * Runs web requests against a loopback HTTP server and checks both the outcome the caller sees and
 * what went over the wire. A typical test sets server.Handler to choose the reply, sends a request
 * and passes it to Finish, which runs frames until the request is done. Completion is delivered by
 * the frame loop, so a request makes no visible progress unless the host is driven. What the
 * server received is then read from its recorded requests. Network's settings are static and
 * shared by the tests, so Dispose resets them.
 */
using System.Collections;
using System.Text;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Net;

namespace Korvex.Engine.Tests.Net;

public sealed class NetRequestTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackHttpServer server = new();

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
        Network.reachabilityOverride = null;
        Network.offlineReason = null;
        Network.serverOnThisMachine = false;
    }

    [Fact]
    public void Offline_requests_fail_at_once_with_the_reason_and_are_never_sent()
    {
        // A reply stands ready, so a request that was sent by mistake would succeed or show up in
        // server.Requests.
        server.Handler = _ => CannedResponse.Text("1:someone else's server");
        Network.offlineReason = "Online features are unavailable: the server did not start";
        var request = Finish(NetRequest.Get(server.BaseAddress + "/content/getnewsfeed.php").Send());
        Assert.Equal((NetRequestResult.ConnectionError, "Online features are unavailable: the server did not start"), (request.result, request.error));
        Assert.Equal(NetworkReachability.NotReachable, Network.internetReachability);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// A local server lifts NotReachable to the local network value, but a connection the platform
    /// does report is passed through unchanged.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.NotReachable, false, NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void A_server_on_this_machine_is_reachable_without_any_other_network(NetworkReachability platform, bool local, NetworkReachability expected)
        => Assert.Equal(expected, Network.Reachability(platform, local));

    /// <summary>
    /// Runs frames until the request is done, fails with its method and address if that does not
    /// happen, and returns the same request so calls can be chained.
    /// </summary>
    private NetRequest Finish(NetRequest request)
    {
        Assert.True(FrameLoop.RunUntil(host, () => request.IsDone), $"{request.method} {request.url} did not finish");
        return request;
    }

    [Fact]
    public void Get_into_memory_completes_on_the_frame_loop_with_the_body()
    {
        // The first three bytes are the UTF-8 byte-order mark.
        server.Handler = _ => new CannedResponse(200, "OK", [0xEF, 0xBB, 0xBF, .. "héllo"u8.ToArray()]);
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the test also fails if the callback never runs.
        var completedOn = -1;
        var request = NetRequest.Get(server.BaseAddress + "/content/x?y=1");
        request.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        request.Send();
        // Send returns before there is a result, because no frame has run yet.
        Assert.False(request.IsDone);
        Finish(request);

        Assert.Equal(NetRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);
        Assert.Equal("héllo", request.text); // byte-order mark dropped
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(1f, request.downloadProgress);
        var sent = server.Single();
        Assert.Equal(("GET", "/content/x?y=1"), (sent.method, sent.path));
    }

    /// <summary>
    /// The 503 case sends no reason phrase, so the error text has to fall back on the standard one
    /// for the code.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(500, "Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(503, "", "HTTP/1.1 503 Service Unavailable")]
    public void An_http_error_status_is_a_protocol_error_named_by_its_status_line(int code, string reason, string statusLine)
    {
        server.Handler = _ => CannedResponse.Text("12:looks like a reply", code, reason);
        var request = Finish(NetRequest.Get(server.BaseAddress + "/").Send());

        Assert.Equal(NetRequestResult.ProtocolError, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Equal(statusLine, request.error);
        Assert.Equal("12:looks like a reply", request.text); // kept for diagnostics
    }

    [Fact]
    public void Transport_failures_are_connection_errors_with_the_transports_text()
    {
        // Nothing listens on this port, so the connection is refused and, with no response
        // received, the response code stays 0.
        var refused = Finish(NetRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/").Send());
        Assert.Equal(NetRequestResult.ConnectionError, refused.result);
        Assert.Contains("refused", refused.error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, refused.responseCode);

        server.Handler = _ => CannedResponse.Drop;
        var dropped = Finish(NetRequest.Get(server.BaseAddress + "/").Send());
        Assert.Equal(NetRequestResult.ConnectionError, dropped.result);
        Assert.False(string.IsNullOrWhiteSpace(dropped.error));

        // A malformed address does not throw from Get or Send; it is reported through the result
        // like other connection failures.
        var malformed = Finish(NetRequest.Get("not an address").Send());
        Assert.Equal(NetRequestResult.ConnectionError, malformed.result);
    }

    [Fact]
    public void A_silent_server_ends_in_a_time_out_or_an_abort_when_asked()
    {
        server.Handler = _ => CannedResponse.Hang;
        var timed = NetRequest.Get(server.BaseAddress + "/");
        timed.timeout = 1;
        Finish(timed.Send());
        Assert.Equal((NetRequestResult.ConnectionError, "Request timeout"), (timed.result, timed.error));

        var aborted = NetRequest.Get(server.BaseAddress + "/").Send();
        // A few frames let the request get under way before it is aborted.
        host.RunFrames(3);
        aborted.Abort();
        // An aborted request still goes through the frame loop to become done. It shares its
        // result value with the time-out, so the error text is what tells the two apart.
        Finish(aborted);
        Assert.Equal((NetRequestResult.ConnectionError, "Request aborted"), (aborted.result, aborted.error));
    }

    [Fact]
    public void A_download_replaces_the_file_only_when_it_succeeds()
    {
        var folder = Path.Combine(host.StorageFolder, "cache");
        var target = Path.Combine(folder, "clip.bin");
        // The cast keeps the low byte, so the values wrap: i = 37 gives 259, stored as 3.
        var payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        server.Handler = _ => new CannedResponse(200, "OK", payload, "application/octet-stream");
        var ok = Finish(NetRequest.GetToFile(server.BaseAddress + "/v.bin", target).Send());
        Assert.Equal(NetRequestResult.Success, ok.result);
        Assert.Equal(payload, File.ReadAllBytes(target));
        // The body went to the file, so none of it is held in memory, though downloadedBytes still
        // counts it.
        Assert.Empty(ok.data);
        Assert.Equal(payload.Length, ok.downloadedBytes);

        server.Handler = _ => CannedResponse.Text("gone", 404, "Not Found");
        var missing = Finish(NetRequest.GetToFile(server.BaseAddress + "/v.bin", target).Send());
        Assert.Equal(NetRequestResult.ProtocolError, missing.result);
        // The 404 came with a body of its own, which must not replace the earlier download.
        Assert.Equal(payload, File.ReadAllBytes(target));

        server.Handler = _ => CannedResponse.Drop;
        Finish(NetRequest.GetToFile(server.BaseAddress + "/v.bin", target).Send());
        Assert.Equal(payload, File.ReadAllBytes(target));
        // Neither failed attempt may leave a partial or temporary file beside the target.
        Assert.Equal(["clip.bin"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_download_that_cannot_be_stored_is_a_data_processing_error()
    {
        var blocker = Path.Combine(host.StorageFolder, "not-a-folder");
        // An ordinary file sits where the target's folder would have to be, so the failure comes
        // from storing the body and not from the network.
        File.WriteAllText(blocker, "");
        var request = Finish(NetRequest.GetToFile(server.BaseAddress + "/", Path.Combine(blocker, "x.bin")).Send());
        Assert.Equal(NetRequestResult.DataProcessingError, request.result);
        Assert.Contains("x.bin", request.error);
    }

    [Fact]
    public void A_form_post_sends_utf8_percent_encoded_fields_in_order_with_its_headers()
    {
        // The keys are out of alphabetical order to show that no sorting takes place. The values
        // hold a space, & and =, which need escaping, as well as non-ASCII text and an empty
        // string.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("zeta", "a b&c=d"),
            new("alpha", "Grüße ✓"),
            new("empty", ""),
        };
        var request = NetRequest.PostForm(server.BaseAddress + "/server.php", fields);
        request.SetRequestHeader("Authorization", "Bearer abc");
        // PostForm has already taken the fields, so an addition to the list before Send must not
        // reach the server; hence the Take(3) below.
        fields.Add(new("late", "not sent"));
        Finish(request.Send());

        var sent = server.Single();
        Assert.Equal("POST", sent.method);
        Assert.StartsWith("application/x-www-form-urlencoded", sent.contentType);
        Assert.Equal(fields.Take(3), sent.FormFields());
        // In UTF-8 ü is C3 BC and ß is C3 9F, and each byte is escaped separately.
        Assert.Contains("Gr%C3%BC%C3%9Fe", sent.bodyText);
        Assert.Equal("Bearer abc", sent.headers["Authorization"]);
        // No handler is set in this test, so this is the server's default reply.
        Assert.Equal("0:ok", request.text);
    }

    [Fact]
    public void A_multipart_post_sends_text_parts_then_the_file_unchanged()
    {
        // Bytes 13, 10, 45, 45 are a line break and two hyphens, which is how a multipart boundary
        // line begins. 0xFF is not valid UTF-8, and the zeros at both ends would reveal trimming.
        var file = new byte[] { 0, 1, 2, 0xFF, 13, 10, 45, 45, 0 };
        var form = new MultipartForm().AddField("name", "Lane \"one\"").AddField("ü", "ß").AddFile("levelfile", "levelfile.dat", file);
        Finish(NetRequest.PostMultipart(server.BaseAddress + "/server.php", form).Send());

        var sent = server.Single();
        Assert.StartsWith("multipart/form-data", sent.contentType);
        var parts = sent.MultipartParts();
        Assert.Equal(3, parts.Count);
        Assert.Equal("form-data; name=\"name\"", parts[0].headers["Content-Disposition"]);
        // The quotes belong to the part's content, not to a header, so they arrive without
        // escaping.
        Assert.Equal("Lane \"one\"", Encoding.UTF8.GetString(parts[0].content));
        Assert.Equal("ß", Encoding.UTF8.GetString(parts[1].content));
        Assert.Equal("form-data; name=\"levelfile\"; filename=\"levelfile.dat\"", parts[2].headers["Content-Disposition"]);
        Assert.Equal("application/octet-stream", parts[2].headers["Content-Type"]);
        Assert.Equal(file, parts[2].content);
    }

    [Fact]
    public void A_routine_waits_for_its_request_and_stops_with_its_entity()
    {
        var log = new List<string>();
        // Used twice: first run to completion, then started on an entity that is destroyed while
        // the reply is pending.
        IEnumerator Fetch()
        {
            var request = NetRequest.Get(server.BaseAddress + "/").Send();
            yield return request;
            log.Add($"{Time.frameCount}:{request.IsDone}:{request.text}");
        }
        FrameLoop.RunRoutine(host, Fetch());
        Assert.Matches(@"^\d+:True:0:ok$", Assert.Single(log));

        log.Clear();
        // The delay makes sure the entity is gone before the reply arrives.
        server.Handler = r =>
        {
            Thread.Sleep(200);
            return CannedResponse.Text("late");
        };
        var owner = new Entity("doomed").AddComponent<RoutineHost>();
        owner.StartRoutine(Fetch());
        Entity.Destroy(owner.entity);
        host.RunFrame();
        // The server keeps counting from the first half of the test, so the second request is the
        // one sent by the doomed entity.
        Assert.True(FrameLoop.RunUntil(host, () => server.Requests.Count == 2));
        host.RunFrames(5);
        // Outlasts the handler's 200 ms, so the reply has had time to come in. The frames after it
        // would resume the routine if it were still alive.
        Thread.Sleep(400);
        host.RunFrames(5);
        Assert.Empty(log);
    }

    [Fact]
    public void A_request_is_sent_once_and_takes_headers_only_before_sending()
    {
        var request = NetRequest.Get(server.BaseAddress + "/").Send();
        // The request is still in flight here, and sending it again is refused regardless of how
        // the first attempt ends.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X", "y"));
        // Lets the request end before Dispose takes the server down.
        Finish(request);
    }

    [Fact]
    public void Reachability_can_be_pinned_for_tests()
    {
        Network.reachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Network.internetReachability);
        Network.reachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Network.internetReachability);
        Network.reachabilityOverride = null;
        // With the pin removed the value depends on the machine running the test, so it is only
        // checked to be a defined member.
        Assert.True(Enum.IsDefined(Network.internetReachability));
    }
}
