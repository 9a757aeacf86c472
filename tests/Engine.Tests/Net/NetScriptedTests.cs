/*
 * Runs requests against a scripted transport, so frames are counted by calls to Publish and no
 * socket or clock is involved. The transport decides when a reply is ready and records what was
 * sent; the service shows the outcome to the request at the next Publish. Tests call Send, publish
 * a known number of times and then compare.
 */
using Engine.Net;
using TestSupport.Net;

namespace Engine.Tests.Net;

public sealed class NetScriptedTests
{
    private readonly ScriptedTransport transport = new();
    private readonly NetService service;

    public NetScriptedTests() => service = new NetService { Transport = transport };

    [Fact]
    public void Completion_and_progress_change_only_when_published()
    {
        // AfterFrames(3) makes the reply land in the third Publish, so two calls must leave the
        // request in progress.
        transport.On("/v1/round").AfterFrames(3).Reply(503, "later", new Dictionary<string, string> { ["Retry-After"] = "10" });
        var request = NetRequest.PostJson("https://telemetry.test.invalid/v1/round", "{}");
        request.TimeoutSeconds = 8;
        var operation = request.Send(service);

        service.Publish();
        service.Publish();
        Assert.False(operation.IsDone);
        Assert.Equal(NetResult.InProgress, request.Result);
        Assert.Equal(0f, request.DownloadProgress);
        service.Publish();

        Assert.True(operation.IsDone);
        Assert.Equal(NetResult.ProtocolError, request.Result);
        Assert.Equal("HTTP 503 Service Unavailable", request.Error);
        Assert.Equal("10", request.GetResponseHeader("retry-after"));
        var sent = Assert.Single(transport.Requests);
        Assert.Equal(("POST", "application/json", 8), (sent.Method, sent.ContentType, sent.TimeoutSeconds));
    }

    [Fact]
    public void Url_is_settable_until_sent_and_unmatched_requests_are_refused()
    {
        var request = NetRequest.Get("https://a.invalid/first");
        request.Url = "https://a.invalid/second";
        request.Send(service);
        // Assigned after Send, so it must not change what the transport receives; "second" is the
        // URL recorded.
        request.Url = "https://a.invalid/third";

        service.Publish();

        Assert.Equal("https://a.invalid/second", Assert.Single(transport.Requests).RawUrl);
        Assert.Equal(NetResult.ConnectionError, request.Result);
        Assert.Equal(0, request.Status);
        // Nothing was scripted, so the request is refused; 443 is the default https port.
        Assert.StartsWith("Connection refused: a.invalid:443", request.Error);
    }

    [Fact]
    public void Disposing_a_stalled_request_aborts_it()
    {
        transport.On("hang").Stall();
        var request = NetRequest.Get("https://x.invalid/hang");
        request.Send(service);
        service.Publish();
        // Dispose aborts the request, and the Publish that follows shows the error and takes it
        // out of the in-flight count.
        request.Dispose();
        service.Publish();

        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, service.InFlightCount);
    }
}
