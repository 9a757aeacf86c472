using System.Collections;
using Engine.Net;
using TestSupport;
using TestSupport.Net;

namespace Engine.Tests.Net;

/// <summary>Requests inside a stepped world: completion lands in the input step, routines resume the same frame.</summary>
public sealed class NetWorldTests
{
    private sealed class Poller : Component
    {
        public NetRequest? Request;
        public int ResumedFrame = -1;
        public string? Seen;

        public IEnumerator Fetch(string url)
        {
            Request = NetRequest.Get(url);
            Request.TimeoutSeconds = 25;
            yield return Request.Send();
            ResumedFrame = World.Time.Frame;
            Seen = $"{Request.ResultName} {Request.Status} {Request.Text}";
            Request.Dispose();
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_in_the_frame_its_completion_is_published()
    {
        using var host = new HeadlessHost(_ => { });
        var transport = new ScriptedTransport();
        transport.On("/modules.json").AfterFrames(3).Reply(200, "{\"modules\":[]}");
        host.Service<NetService>().Transport = transport;
        var poller = host.Spawn("poller").Add<Poller>();

        poller.StartRoutine(poller.Fetch("https://cdn.test.invalid/1.0.0/Android/modules.json"));
        var sentFrame = host.Frame;
        host.Step(2);
        Assert.Equal(-1, poller.ResumedFrame);
        host.Step(2);

        Assert.Equal("Success 200 {\"modules\":[]}", poller.Seen);
        Assert.Equal(sentFrame + 2, poller.ResumedFrame); // sent between frames; done in the third input step after
        Assert.Equal(0, host.Service<NetService>().InFlightCount);
    }

    [Fact]
    public void Headless_hosts_reach_the_loopback_server_and_nothing_beyond()
    {
        using var server = new LoopbackServer().On("ping", new LoopbackReply { Text = "pong" });
        using var host = new HeadlessHost(_ => { });
        var local = NetRequest.Get(server.Url("ping"));
        var remote = NetRequest.Get("https://telemetry.brasktax.invalid/v1/round");
        local.Send();
        remote.Send();

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The limit only catches a hang; a machine busy with other runs can take seconds to answer.
        while (!local.IsDone && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(2); // the answer comes from a real socket
            host.Step();
        }

        Assert.Equal("pong", local.Text);
        Assert.Equal("Could not resolve host 'telemetry.brasktax.invalid'", remote.Error);
    }
}
