/*
 * Sends requests over real sockets to a server on the same machine and checks the result, status,
 * error text, headers and body that come back. Tests script the server's replies by path with
 * server.On, then Run sends the request and publishes until it is done. An outcome becomes visible
 * through Publish and not when the socket finishes, so waiting without publishing would hang. Two
 * tables, Faults and Answers, pair a path with its expected outcome, and their test methods must
 * script the same path names. The last test uses no network and hands exceptions straight to
 * NetFailure.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Engine.Net;
using TestSupport.Net;

namespace Engine.Tests.Net;

/// <summary>The network transport against the loopback server: faults never throw, texts are normalised.</summary>
public sealed class NetLoopbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scripted replies and
    /// recorded requests do not leak from one case to the next.
    /// </summary>
    private readonly LoopbackServer server = new();
    private readonly NetService service = new() { Transport = new HttpTransport() };

    /// <summary>
    /// The transport goes first, while the server its connections lead to is still up. The service
    /// itself is not disposed here.
    /// </summary>
    public void Dispose()
    {
        ((HttpTransport)service.Transport).Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Publishes frame after frame (as the input step does) until the request is done. The limit only
    /// catches a hang: on a machine busy with other test runs a 1.2 s answer can take several seconds.
    /// </summary>
    private NetRequest Run(NetRequest request)
    {
        // Send only starts the work; IsDone can turn true no earlier than a Publish in the loop
        // below.
        request.Send(service);
        var watch = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            // Checked inside the loop, so a hang fails with the request's own description instead
            // of blocking the test run.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"request did not finish: {request}");
            Thread.Sleep(2);
            service.Publish();
        }

        return request;
    }

    /// <summary>
    /// Each row holds the path, result, status and start of the error text. A body dropped half way
    /// keeps the 200 already received, while a timeout at the same point reports status 0. An empty
    /// error text stands for no error at all.
    /// </summary>
    public static TheoryData<string, NetResult, long, string> Faults() => new()
    {
        { "refused", NetResult.ConnectionError, 0, "Connection refused: 127.0.0.1:" },
        { "timeout", NetResult.ConnectionError, 0, "Request timed out after 1 s" },
        { "timeout-mid-body", NetResult.ConnectionError, 0, "Request timed out after 1 s" },
        { "drop-mid-body", NetResult.ConnectionError, 200, "Connection reset while receiving the response" },
        { "drop-before-headers", NetResult.ConnectionError, 0, "Connection reset while receiving the response" },
        { "not-found", NetResult.ProtocolError, 404, "HTTP 404 Not Found" },
        { "server-error", NetResult.ProtocolError, 503, "HTTP 503 Service Unavailable" },
        { "empty", NetResult.Success, 200, "" },
        { "bad-url", NetResult.ConnectionError, 0, "Connection failed: invalid URL" },
    };

    /// <summary>
    /// Scripts the stalls, drops and statuses for each row, though only one path is requested per
    /// case. "not-found" is left unscripted on purpose of the table: the server's answer to an
    /// unknown path is the expected 404.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Fault_table_gives_normalised_results(string fault, NetResult result, long status, string error)
    {
        // The stalls hold until the server stops: a fixed stall could run out first on a busy machine.
        server.On("timeout", new LoopbackReply { Delay = Timeout.InfiniteTimeSpan, Text = "late" })
            .On("drop-mid-body", new LoopbackReply { Body = new byte[5000], DropAfterBytes = 100 })
            .On("timeout-mid-body", new LoopbackReply { Body = new byte[5000], DropAfterBytes = 100, StallMidBody = Timeout.InfiniteTimeSpan })
            .On("drop-before-headers", new LoopbackReply { DropBeforeHeaders = true })
            .On("server-error", new LoopbackReply { Status = 503, Text = "busy", Headers = { ["Retry-After"] = "7" } })
            .On("empty", new LoopbackReply { Status = 200 });
        // Held until the method ends, so the port goes on refusing while the request runs.
        using var refusing = LoopbackServer.RefusingPort();
        // Two faults need a URL that does not lead to the loopback server; the others use their
        // own name as the path.
        var url = fault switch
        {
            "refused" => $"http://127.0.0.1:{refusing.Port}/x",
            "bad-url" => "not a url",
            _ => server.Url(fault),
        };

        // Both timeout rows get a limit of 1 s, which matches the "after 1 s" in their expected
        // text. The rest pass 0, which sets no limit.
        var request = Run(new NetRequest("GET", url) { TimeoutSeconds = fault.StartsWith("timeout", StringComparison.Ordinal) ? 1 : 0 });

        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.Status);
        // Handled apart because StartsWith with an empty prefix would accept any error text.
        if (error.Length == 0)
        {
            Assert.Null(request.Error);
            Assert.Equal("", request.Text);
        }
        else
        {
            // Only the start is compared, since the refused case goes on with a port number that
            // differs from run to run.
            Assert.StartsWith(error, request.Error);
        }

        // Progress ends at 1 for failures too, so a progress display does not stay stuck after a
        // fault.
        Assert.Equal(1f, request.DownloadProgress);
        if (fault == "server-error")
        {
            Assert.Equal("busy", request.Text); // the body of a protocol error stays readable
            // The server was given "Retry-After", so this lookup also shows that header names are
            // matched without regard to case.
            Assert.Equal("7", request.GetResponseHeader("retry-after"));
        }
    }

    [Fact]
    public void Get_sends_headers_and_range_is_served_partially()
    {
        // The reply is registered as "blob" but requested as "blob?a=1": the query string plays no
        // part in choosing the reply, yet it is kept in the recorded target.
        server.On("blob", new LoopbackReply { Text = "0123456789abcdef", ServeRange = true });
        var request = new NetRequest("GET", server.Url("blob?a=1"));
        // Both ends of a byte range are included, so 2-5 covers four of the 16 bytes, "2345", and
        // the reply names it as "bytes 2-5/16".
        request.SetHeader("Range", "bytes=2-5");
        request.SetHeader("X-Probe", "yes");

        Run(request);

        Assert.Equal(NetResult.Success, request.Result);
        Assert.Equal("Success", request.ResultName);
        Assert.Equal(206, request.Status);
        Assert.Equal("2345", request.Text);
        Assert.Equal(4, request.ReceivedBytes);
        Assert.Equal("bytes 2-5/16", request.GetResponseHeader("CONTENT-RANGE"));
        // Assert.Single also proves that one call to Run put exactly one request on the wire.
        var seen = Assert.Single(server.Requests);
        Assert.Equal("/blob?a=1", seen.Target);
        Assert.Equal("yes", seen.Headers["X-Probe"]);
    }

    [Fact]
    public void Posts_carry_a_form_or_raw_json()
    {
        server.On("form", new LoopbackReply { Status = 200, Text = "{\"ok\":1}" })
            .On("json", new LoopbackReply { Status = 204 });

        // Form encoding writes a space as "+", "é" as its two UTF-8 bytes %C3%A9, and "&" as %26
        // so that it cannot split the field.
        var form = Run(NetRequest.PostForm(server.Url("form"), new NetForm().Add("product_id", "a b").Add("channel_id", "é&")));
        var json = Run(NetRequest.PostJson(server.Url("json"), "{\"round\":3,\"name\":\"火\"}"));

        Assert.Equal("{\"ok\":1}", form.Text);
        Assert.Equal(204, json.Status);
        // A 204 counts as success for this POST, whereas the Answers table expects the same status
        // to fail a GET.
        Assert.Equal(NetResult.Success, json.Result);
        // Sorted by target so the indexes below do not depend on recording order: "/form" comes
        // before "/json".
        var records = server.Requests.OrderBy(r => r.Target).ToArray();
        Assert.Equal("product_id=a+b&channel_id=%C3%A9%26", records[0].BodyText);
        // A prefix check leaves room for a charset parameter after the media type.
        Assert.StartsWith("application/x-www-form-urlencoded", records[0].Headers["Content-Type"]);
        Assert.Equal("POST", records[1].Method);
        Assert.Equal("{\"round\":3,\"name\":\"火\"}", records[1].BodyText);
        Assert.StartsWith("application/json", records[1].Headers["Content-Type"]);
    }

    [Fact]
    public void Redirects_are_followed()
    {
        server.On("old", new LoopbackReply { Status = 302, Headers = { ["Location"] = server.Url("new") } })
            .On("new", new LoopbackReply { Text = "moved here" });

        var request = Run(NetRequest.Get(server.Url("old")));

        // The status is that of the final answer; the 302 on the way does not show.
        Assert.Equal(200, request.Status);
        Assert.Equal("moved here", request.Text);
    }

    /// <summary>
    /// The same status can pass or fail depending on what was asked: 206 succeeds only with a Range
    /// header, and 304 only with If-None-Match. A redirect that cannot be completed ends as the 302
    /// itself.
    /// </summary>
    public static TheoryData<string, string?, NetResult, long, string?> Answers() => new()
    {
        // path, request header sent -> result, status, error
        { "redirect-without-location", null, NetResult.ProtocolError, 302, "HTTP 302 Found" },
        { "redirect-loop", null, NetResult.ProtocolError, 302, "HTTP 302 Found" },
        { "no-content", null, NetResult.ProtocolError, 204, "HTTP 204 No Content" },
        { "partial", null, NetResult.ProtocolError, 206, "HTTP 206 Partial Content" },
        { "partial", "Range: bytes=0-3", NetResult.Success, 206, null },
        { "not-modified", null, NetResult.ProtocolError, 304, "HTTP 304 Not Modified" },
        { "not-modified", "If-None-Match: \"v1\"", NetResult.Success, 304, null },
        { "created", null, NetResult.Success, 201, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_an_answer_with_the_content_asked_for_is_a_success(string path, string? header, NetResult result, long status, string? error)
    {
        // "redirect-loop" names itself as its target, so following it can end only when the client
        // gives up.
        server.On("redirect-without-location", new LoopbackReply { Status = 302, Text = "<html>moved</html>" })
            .On("redirect-loop", new LoopbackReply { Status = 302, Headers = { ["Location"] = server.Url("redirect-loop") } })
            .On("no-content", new LoopbackReply { Status = 204 })
            .On("partial", new LoopbackReply { Status = 206, Text = "0123" })
            .On("not-modified", new LoopbackReply { Status = 304 })
            .On("created", new LoopbackReply { Status = 201, Text = "made" });
        var request = NetRequest.Get(server.Url(path));
        if (header is not null)
        {
            // Split at the first colon and trimmed: "Range: bytes=0-3" gives the name "Range" and
            // the value "bytes=0-3".
            request.SetHeader(header[..header.IndexOf(':')], header[(header.IndexOf(':') + 1)..].Trim());
        }

        Run(request);

        Assert.Equal((result, status, error), (request.Result, request.Status, request.Error));
    }

    [Fact]
    public void A_body_announced_above_the_request_cap_is_refused_before_it_is_read()
    {
        // The server sends 100 bytes of the 5000 it announces and holds the rest: only a refusal on the
        // announced length ends this request.
        server.On("big", new LoopbackReply { Body = new byte[5000], DropAfterBytes = 100, StallMidBody = Timeout.InfiniteTimeSpan })
            .On("small", new LoopbackReply { Body = new byte[1000] });

        // The two caps sit on either side of the limit: 5000 bytes against 4999 is refused, while
        // 1000 against 1000 passes, so a body exactly as large as the cap is allowed.
        var big = Run(new NetRequest("GET", server.Url("big")) { MaxBodyBytes = 4999 });
        var small = Run(new NetRequest("GET", server.Url("small")) { MaxBodyBytes = 1000 });

        Assert.Equal((NetResult.DataProcessingError, 200L, "Response body larger than 4999 bytes"), (big.Result, big.Status, big.Error));
        // A refused body reads as empty, not null, even though the server had already sent part of
        // it.
        Assert.Empty(big.ResponseBody);
        Assert.Equal((NetResult.Success, 1000), (small.Result, small.ResponseBody.Length));
    }

    [Fact]
    public void No_time_out_waits_for_a_slow_answer()
    {
        // The delay is longer than the 1 s limit used for the timeout faults, so a limit of that
        // size applied by mistake would show.
        server.On("slow", new LoopbackReply { Delay = TimeSpan.FromMilliseconds(1200), Text = "done" });

        var request = Run(new NetRequest("GET", server.Url("slow")) { TimeoutSeconds = 0 });

        Assert.Equal(NetResult.Success, request.Result);
        Assert.Equal("done", request.Text);
    }

    [Fact]
    public void Abort_ends_a_stalled_request_as_aborted()
    {
        server.On("stall", new LoopbackReply { Delay = Timeout.InfiniteTimeSpan });
        var request = NetRequest.Get(server.Url("stall"));
        // Driven by hand because Run would loop until the request is done, and this one stalls
        // until it is aborted.
        request.Send(service);
        service.Publish();
        Assert.False(request.IsDone);

        request.Abort();
        Assert.False(request.IsDone); // visible only from the next input step
        service.Publish();

        Assert.True(request.IsDone);
        // There is no separate result for an abort; only the error text tells it from other
        // connection errors.
        Assert.Equal(NetResult.ConnectionError, request.Result);
        Assert.Equal(0, request.Status);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Raw_runtime_failures_map_to_the_table()
    {
        // The port and path are there to show that the resolver message names the host alone.
        var url = new Uri("https://nowhere.invalid:8443/x");
        // The exceptions carry raw texts that must not reach the caller, so the full normalised
        // message is compared below.
        var dns = new HttpRequestException(HttpRequestError.NameResolutionError, "raw resolver text",
            new SocketException((int)SocketError.HostNotFound));
        var tls = new HttpRequestException(HttpRequestError.SecureConnectionError, "raw tls text",
            new System.Security.Authentication.AuthenticationException("The remote certificate is invalid"));
        var reset = new IOException("raw", new SocketException((int)SocketError.ConnectionReset));

        Assert.Equal("Could not resolve host 'nowhere.invalid'", NetFailure.FromException(dns, url, false, 0, null).Error);
        Assert.Equal("Secure connection failed: certificate not accepted", NetFailure.FromException(tls, url, false, 0, null).Error);
        // The same kind of reset carries a status of 200 here, and that status must survive into
        // the result.
        var dropped = NetFailure.FromException(reset, url, true, 200, null);
        Assert.Equal((NetResult.ConnectionError, 200L, NetFailure.ResetMidBody), (dropped.Result, dropped.Status, dropped.Error));
    }
}
