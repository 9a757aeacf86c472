/*
 * Exercises the services around the frame loop: focus, pause and quit reports, host messages,
 * network requests, screen changes, main-thread continuations, background work and start-up hooks.
 * Several tests make a change, check that nothing has happened yet, then step a HeadlessHost and
 * read a log to see in which frame and order the effect arrived. Small private components and a
 * device stage write those logs. App, Objects, Clock and Scenes are reached statically, so a host
 * must exist before they are used here.
 */
using Engine.HostBridge;
using Engine.Net;
using TestSupport;
using TestSupport.Net;

namespace Engine.Tests.Core;

public sealed class AppServiceTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> log = [];

        protected internal override void OnFocusChanged(bool focused) => log.Add("focus " + focused);

        protected internal override void OnPauseChanged(bool paused) => log.Add("pause " + paused);

        protected internal override void OnQuitting() => log.Add("quit");

        protected internal override void OnRemoved() => log.Add("removed");
    }

    [Fact]
    public void Focus_and_pause_reach_enabled_components_in_the_next_frame_and_quit_runs_at_the_end_of_a_frame()
    {
        using var host = new HeadlessHost(scene: _ =>
        {
            new Entity("on").Add<Listener>();
            new Entity("off").Add<Listener>().Enabled = false;
        });
        // The search includes the disabled component; index 0 is "on" and index 1 is "off".
        var listeners = Objects.FindAll<Listener>();
        host.ReportFocus(false);
        host.ReportPause(true);
        // The repeated report adds no second call: the log holds one "pause True".
        host.ReportPause(true);
        Assert.Empty(listeners[0].log);
        host.Step();
        Assert.Equal(["focus False", "pause True"], listeners[0].log);
        Assert.False(App.Focused);
        Assert.Empty(listeners[1].log);

        App.Quit();
        Assert.True(App.QuitRequested);
        Assert.True(host.Log.Contains("Quit requested"));
        Assert.False(host.World.App.HasQuit);
        host.Step();
        Assert.True(host.World.App.HasQuit);
        Assert.Equal(["focus False", "pause True", "quit", "removed"], listeners[0].log);
        // Being disabled, "off" misses focus, pause and quit, yet it still gets its removal hook,
        // so clean-up belongs there and not in OnQuitting.
        Assert.Equal(["removed"], listeners[1].log);
    }

    /// <summary>
    /// Null when nobody is subscribed, which is how the test tells that the components let go.
    /// </summary>
    private static event Action? ProcessWide;

    // Subscribes to a process-wide event as game components do, and lets go when removed.
    private sealed class Subscriber : Component
    {
        public bool wasRemoved;

        protected internal override void OnFirstTick() => ProcessWide += Ping;

        protected internal override void OnRemoved()
        {
            ProcessWide -= Ping;
            wasRemoved = true;
        }

        private void Ping()
        {
        }
    }

    [Fact]
    public void A_world_disposed_without_quitting_removes_its_components_so_static_events_do_not_keep_it_alive()
    {
        Subscriber inScene;
        Subscriber kept;
        using (var host = new HeadlessHost(scene: _ => new Entity("room").Add<Subscriber>()))
        {
            inScene = Objects.FindFirst<Subscriber>()!;
            kept = host.Spawn("kept", e => e.Add<Subscriber>()).Get<Subscriber>()!;
            // The kept entity stands for components that outlive a scene load; disposing the world
            // must remove them too.
            Scenes.KeepAcrossLoads(kept.Entity);
            // The step is needed because Subscriber subscribes in its first tick.
            host.Step();
            Assert.NotNull(ProcessWide);
        }

        Assert.True(inScene.wasRemoved);
        Assert.True(kept.wasRemoved);
        Assert.Null(ProcessWide);
    }

    private sealed class Devices(List<string> log) : IFrameStage
    {
        public void RunStage(FrameStage stage) => log.Add("devices");
    }

    private sealed class Relay : Component
    {
        public List<string> log = [];
        public NetRequest? request;

        public void OnHost(string text) => log.Add($"message, request done {request!.IsDone}");
    }

    [Fact]
    public void Step_two_samples_devices_then_delivers_host_messages_then_publishes_transports_whatever_was_created_first()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("relay").Add<Relay>());
        var net = host.Service<NetService>();
        net.Transport = new ScriptedTransport();
        var bridge = host.Service<HostBridgeService>();
        var relay = Objects.FindFirst<Relay>()!;
        // The stage shares the relay's list, so one log shows how the three kinds of work
        // interleave.
        host.World.AddStage(FrameStage.Input, new Devices(relay.log));
        relay.request = NetRequest.Get("https://a.test.invalid/x");
        relay.request.Send();
        // The message is addressed by entity name and method name, and waits until the next step.
        bridge.Post("relay", nameof(Relay.OnHost), "hi");

        host.Step();
        relay.log.Add($"request done {relay.request.IsDone}");
        // The request was sent before the step, but is still unfinished when the message arrives
        // because transports publish later in the same step.
        Assert.Equal(["devices", "message, request done False", "request done True"], relay.log);
    }

    [Fact]
    public void Screen_changes_take_effect_at_the_next_frame_and_links_are_recorded()
    {
        using var host = new HeadlessHost();
        Assert.Equal(new Resolution(1920, 1080), App.CurrentResolution);
        App.SetResolution(1280, 720, WindowMode.Windowed);
        Assert.Equal(1920, App.ScreenWidth);
        host.Step();
        Assert.Equal(1280, App.ScreenWidth);
        Assert.Equal(WindowMode.Windowed, App.WindowMode);

        App.OpenLink("https://example.org/privacy");
        Assert.Equal(["https://example.org/privacy"], host.World.App.OpenedLinks);
    }

    [Fact]
    public void Main_thread_continuations_run_in_the_routine_step_and_next_frame_awaits_wait_a_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        async Task Flow()
        {
            log.Add("start " + Clock.Frame);
            await host.World.MainThread.NextFrame();
            log.Add("next " + Clock.Frame);
            // Task.Yield queues its continuation on the main thread again; work queued while the
            // queue is being run waits for the next step, hence frame 2 and not frame 1.
            await Task.Yield();
            log.Add("yielded " + Clock.Frame);
        }

        // Flow starts inside a posted callback, so it begins during the first step and not at this
        // call; its task is discarded and the log alone shows its progress.
        host.World.MainThread.Post(_ => _ = Flow(), null);
        host.Step();
        Assert.Equal(["start 0"], log);
        host.Step();
        Assert.Equal(["start 0", "next 1"], log);
        host.Step();
        Assert.Equal(["start 0", "next 1", "yielded 2"], log);
    }

    [Fact]
    public void The_background_chain_runs_actions_in_order_and_ignores_errors()
    {
        var seen = new List<int>();
        BackgroundChain.Enqueue(() => seen.Add(1));
        BackgroundChain.Enqueue(() => throw new IOException("disk full"));
        BackgroundChain.Enqueue(() => seen.Add(2));
        // The list is read after the chain has emptied, so no action is still adding to it; the
        // time limit turns a hang into a failure.
        Assert.True(BackgroundChain.WaitUntilEmpty(TimeSpan.FromSeconds(30)));
        Assert.Equal([1, 2], seen);
    }

    [Fact]
    public void Start_up_hooks_run_by_phase_in_registration_order_and_a_failure_does_not_stop_the_rest()
    {
        var seen = new List<string>();
        StartupHooks.Register(StartupPhase.AfterFirstScene, "test a", () => seen.Add("a"));
        StartupHooks.Register(StartupPhase.AfterFirstScene, "test broken", () => throw new InvalidOperationException("no"));
        StartupHooks.Register(StartupPhase.AfterFirstScene, "test b", () => seen.Add("b"));
        // Registering a name again replaces its action but keeps its place, so "a again" comes
        // ahead of "b" and "a" does not run.
        StartupHooks.Register(StartupPhase.AfterFirstScene, "test a", () => seen.Add("a again"));
        try
        {
            using var host = new HeadlessHost();
            StartupHooks.Run(StartupPhase.AfterFirstScene);
            Assert.Equal(["a again", "b"], seen);
            Assert.True(host.Log.Contains(LogLevel.Error, "\"test broken\""));
        }
        finally
        {
            // Hooks are registered statically and would carry over into other tests if left.
            StartupHooks.Unregister("test a");
            StartupHooks.Unregister("test broken");
            StartupHooks.Unregister("test b");
        }
    }

    [Fact]
    public async Task The_current_world_follows_async_code_onto_other_threads()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        // Task.Run moves the reads to a pool thread, where the world and its frame count must
        // still be found.
        var seen = await Task.Run(() => (World.CurrentOrNull, Clock.Frame));
        Assert.Same(host.World, seen.Item1);
        Assert.Equal(3, seen.Item2);
    }
}
