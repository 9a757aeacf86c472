using Engine;
using Engine.Data;
using TestSupport;
using TestSupport.Net;

namespace Game.Tests.Run;

/// <summary>The telemetry send over a real socket to a scripted local server.</summary>
public sealed class BraskBalanceTelemetryLoopbackTests : StoreFixture
{
    private readonly HeadlessHost host;
    private readonly LoopbackServer server = new();
    private readonly HalvBraskRoom room;
    private readonly BraskBalanceTelemetry telemetry;

    public BraskBalanceTelemetryLoopbackTests()
    {
        // Inside the fixture's scopes, so that they unwind in order; the store then works in the host's.
        host = new HeadlessHost();
        BraskUserSettings.Data.anonymousLogs = 1;
        BraskBalanceTelemetry.EndpointBase = server.Url("");
        // A loaded machine can take seconds to serve a loopback request; only the time-out case wants a short one.
        BraskBalanceTelemetry.RequestTimeoutSeconds = 60;
        var entity = host.Spawn("Room", typeof(HalvBraskRoom), typeof(BraskBalanceTelemetry));
        room = entity.Get<HalvBraskRoom>()!;
        // The room here only carries the state telemetry reads; its own start-up would add a second telemetry.
        room.Enabled = false;
        telemetry = entity.Get<BraskBalanceTelemetry>()!;
        telemetry.Initialize(room);
    }

    public override void Dispose()
    {
        host.Dispose();
        server.Dispose();
        BackgroundChain.WaitUntilEmpty(TimeSpan.FromSeconds(5));
        BraskBalanceTelemetry.EndpointBase = string.Empty;
        BraskBalanceTelemetry.RequestTimeoutSeconds = 8;
        base.Dispose();
    }

    /// <summary>Steps frames while real time passes, until the first send has ended.</summary>
    private void SendOnce()
    {
        host.Step();
        Assert.True(telemetry.Sending);
        host.RunUntilReal(() => !telemetry.Sending, TimeSpan.FromSeconds(90), "the send ended");
    }

    public static TheoryData<string, LoopbackReply> Failures() => new()
    {
        { "server error", new LoopbackReply { Status = 500, Text = "oops" } },
        // The reply never comes while the test runs (the server's stop cancels the wait), so only the time-out ends it.
        { "time-out", new LoopbackReply { Status = 204, Delay = TimeSpan.FromMinutes(5) } },
        { "dropped before the reply", new LoopbackReply { DropBeforeHeaders = true } },
        { "dropped mid-body", new LoopbackReply { Status = 200, Text = new string('x', 4000), DropAfterBytes = 100 } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_sends_keep_the_record(string label, LoopbackReply reply)
    {
        server.On("/v1/round", reply);
        if (reply.Delay > TimeSpan.Zero)
        {
            BraskBalanceTelemetry.RequestTimeoutSeconds = 1;
        }

        SendOnce();

        Assert.Equal(1, telemetry.PendingCount);
        Assert.Equal(1, telemetry.ConsecutiveFailures);
        Assert.True(telemetry.NextSend - host.World.Time.UnscaledSeconds >= 59, label);
        Assert.Single(Json.Read<BraskBalanceTelemetry.Pending>(File.ReadAllText(QueueFileAfterWrites()))!.entries);
    }

    [Fact]
    public void Accepted_record_is_posted_once_as_json()
    {
        server.On("/v1/round", new LoopbackReply { Status = 204 });

        SendOnce();

        var posted = Assert.Single(server.Requests);
        Assert.Equal("POST", posted.Method);
        Assert.Equal("/v1/round", posted.Target);
        Assert.StartsWith("application/json", posted.Headers["Content-Type"], StringComparison.Ordinal);
        var entry = Json.Read<BraskBalanceTelemetry.Entry>(posted.BodyText)!;
        Assert.Equal("start", entry.kind);
        Assert.Equal(room.Campaign.anonymousRunId, entry.runId);
        Assert.Equal(0, telemetry.PendingCount);
        Assert.Equal(204, telemetry.LastResponse);
        Assert.Empty(Json.Read<BraskBalanceTelemetry.Pending>(File.ReadAllText(QueueFileAfterWrites()))!.entries);
    }

    private string QueueFileAfterWrites()
    {
        Assert.True(BackgroundChain.WaitUntilEmpty(TimeSpan.FromSeconds(5)));
        return Path.Combine(Root, BraskBalanceTelemetry.QueueFileName);
    }
}
