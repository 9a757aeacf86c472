/*
 * Exercises the bridge that carries named text messages from a host platform to methods on
 * components. Posted messages wait in a queue until the headless host steps; then the bridge looks
 * up an object by name and calls the matching methods on its components. The tests cover a missing
 * host, the choice of receiver, malformed envelopes, and a fake host that records calls and
 * answers after a set number of frames.
 */
using Engine.HostBridge;
using TestSupport;
using TestSupport.HostBridge;

namespace Engine.Tests.HostBridge;

public sealed class HostBridgeTests : IDisposable
{
    private readonly HeadlessHost host = new(_ => { });

    public void Dispose() => host.Dispose();

    private HostBridgeService Bridge => host.Service<HostBridgeService>();

    private sealed class Relay : Component
    {
        public readonly List<string> Received = [];

        public void OnMessageFromPlatform2Velkor(string text) => Received.Add(text);

        /// <summary>
        /// The bridge has to find this method although it is private; the prefix shows in the list
        /// which method ran.
        /// </summary>
        private void ReceiveOaid(string oaid) => Received.Add("oaid:" + oaid);

        /// <summary>
        /// Shares its name with the text overload, so choosing by name alone could land here, and
        /// the extra entry would break the exact list comparisons.
        /// </summary>
        public void OnMessageFromPlatform2Velkor(int notText) => Received.Add("wrong overload");
    }

    private sealed class SecondRelay : Component
    {
        public int Count;

        public void OnMessageFromPlatform2Velkor(string text) => Count++;
    }

    [Fact]
    public void Without_a_host_the_bridge_is_absent()
    {
        Assert.False(Bridge.IsPresent);
        Assert.Null(Bridge.Activity);
    }

    [Fact]
    public void Messages_reach_every_matching_method_of_the_first_named_object_in_the_next_input_step()
    {
        var hidden = host.Spawn("VelkorRelay4Platform");
        var relay = hidden.Add<Relay>();
        var second = hidden.Add<SecondRelay>();
        hidden.SelfActive = false; // inactive receivers still get messages
        // Has the same object name but is spawned later; it must receive nothing, since only the
        // first match is served.
        var later = host.Spawn("VelkorRelay4Platform").Add<Relay>();

        // Post only queues: the list is still empty before the step, and both messages then arrive
        // in the order posted.
        Bridge.Post("VelkorRelay4Platform", "OnMessageFromPlatform2Velkor", "{\"iMsgId\":305,\"iPararm1\":1}");
        Bridge.Post("VelkorRelay4Platform", "ReceiveOaid", "abc");
        Assert.Empty(relay.Received);
        host.Step();

        Assert.Equal(["{\"iMsgId\":305,\"iPararm1\":1}", "oaid:abc"], relay.Received);
        Assert.Equal(1, second.Count);
        Assert.Empty(later.Received);
    }

    [Theory]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("[1,2]", "names no object and method")]
    [InlineData("{\"object\":\"Nobody\",\"method\":\"OnMessageFromPlatform2Velkor\",\"message\":\"x\"}", "no object named 'Nobody'")]
    [InlineData("{\"object\":\"VelkorRelay4Platform\",\"method\":\"Missing\",\"message\":\"x\"}", "has no such method")]
    public void Bad_messages_are_logged_and_dropped(string envelope, string logged)
    {
        var relay = host.Spawn("VelkorRelay4Platform").Add<Relay>();
        Bridge.PostEnvelope(envelope);
        // A valid message queued behind the bad one shows that a failure does not stop the rest of
        // the queue.
        Bridge.PostEnvelope("{\"object\":\"VelkorRelay4Platform\",\"method\":\"OnMessageFromPlatform2Velkor\",\"message\":\"ok\"}");

        host.Step();

        Assert.True(host.Log.Contains(LogLevel.Warning, logged), string.Join("\n", host.Log.Entries.Select(e => e.Text)));
        Assert.Equal(["ok"], relay.Received); // the next message still arrives
        Assert.Equal(0, Bridge.PendingCount);
    }

    [Fact]
    public void The_fake_host_records_calls_and_replies_after_the_scripted_frames()
    {
        var fake = new FakeHost { Channel = 3 }.Install(host.World);
        var relay = host.Spawn("VelkorRelay4Platform").Add<Relay>();
        // The scripted result comes back as iPararm1 in a message whose iMsgId is 301. With two
        // frames of delay, the first step after the call delivers nothing and the second delivers
        // the reply.
        fake.ReplyTo(301, result: 1, afterFrames: 2);
        host.Step();

        Assert.True(Bridge.IsPresent);
        Assert.Contains("MainActivity", Bridge.Activity!.ClassName);
        Assert.Contains("\"mChannel\":3", Bridge.Activity.Call("getInfo"));
        Bridge.Activity.Call(FakeHost.MessageMethod, 301, null);
        // Frame has already moved past the frame that just ran, so one is subtracted to match the
        // number recorded with the call.
        var sentAt = host.Frame - 1; // between frames: the frame that just ran
        host.Step();
        Assert.Empty(relay.Received);
        host.Step();

        Assert.Equal(["{\"iMsgId\":301,\"iPararm1\":1}"], relay.Received);
        var call = fake.CallsOf(FakeHost.MessageMethod).Single();
        Assert.Equal((301, sentAt), (call.IntArg(0), call.Frame));
    }
}
