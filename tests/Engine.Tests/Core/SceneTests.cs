/*
 * Checks scene loading against a headless host whose frames advance through explicit Step calls.
 * The tests hand Build to the host, which starts in the first listed scene, then ask Scenes for a
 * load and step until it takes effect. Scenes, Objects and Clock are static, so they are read
 * while the test's host is alive. Marker only gives the roots a component, while Waiter records
 * when a routine resumes.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class SceneTests
{
    private sealed class Marker : Component
    {
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> log = [];

        public IEnumerator WaitFor(SceneLoad load)
        {
            yield return load;
            log.Add("resumed in " + Scenes.Active.Name + " at " + Clock.Frame);
        }
    }

    /// <summary>
    /// Position in the list is the build index, so First is 0 and Other/Menu is 3. Two paths end in
    /// Menu to make the short name ambiguous.
    /// </summary>
    private static void Build(BuildList list)
    {
        list.Add("Scenes/First", _ => new Entity("first root").Add<Marker>());
        list.Add("Scenes/Menu", _ => new Entity("menu root").Add<Marker>());
        list.Add("Scenes/BraskTax", _ => new Entity("game root").Add<Marker>());
        list.Add("Other/Menu", _ => new Entity("other menu"));
    }

    [Fact]
    public void A_load_at_once_happens_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost(buildList: Build);
        Assert.Equal("First", Scenes.Active.Name);
        Assert.Equal(0, Scenes.Active.BuildIndex);
        Assert.Equal("Scenes/Menu", Scenes.PathOf(1));

        Scenes.Load("Menu");
        // Load only queues the change: the old scene stays active until the step ends.
        Assert.Equal("First", Scenes.Active.Name);
        host.Step();
        Assert.Equal("Menu", Scenes.Active.Name);
        Assert.Equal(1, Scenes.Active.BuildIndex);
        Assert.NotNull(Objects.FindNamed("menu root"));
        Assert.Null(Objects.FindNamed("first root"));

        // Lower index wins on a shared name; the path names the other one.
        Scenes.Load("Other/Menu");
        host.Step();
        Assert.Equal(3, Scenes.Active.BuildIndex);
        Scenes.Load(2);
        host.Step();
        Assert.Equal("Scenes/BraskTax", Scenes.Active.Path);
        Assert.Equal(2, Scenes.IndexOf("BraskTax"));
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_an_asynchronous_load_of_it_returns_none()
    {
        using var host = new HeadlessHost(buildList: Build);
        // Names are case-sensitive, so "menu" does not match "Menu" and the active scene stays.
        Scenes.Load("menu");
        host.Step();
        Assert.Equal("First", Scenes.Active.Name);
        Assert.True(host.Log.Contains(LogLevel.Error, "'menu'"));
        Assert.Null(Scenes.LoadAsync(9));
    }

    [Fact]
    public void An_asynchronous_load_reaches_0_9_in_two_frames_and_holds_until_activation_is_allowed()
    {
        using var host = new HeadlessHost(buildList: Build);
        var waiter = Objects.FindNamed("first root")!.Add<Waiter>();
        // A load removes the old scene's objects, so without this the waiter and its routine would
        // go with First.
        Scenes.KeepAcrossLoads(waiter.Entity);
        var load = Scenes.LoadAsync("BraskTax")!;
        load.AllowActivation = false;
        waiter.StartRoutine(waiter.WaitFor(load));

        host.Step();
        // Progress climbs 0.45 a frame: 0.45 after one step, 0.9 after two, then it holds there
        // through the remaining steps.
        Assert.Equal(0.45f, load.Progress);
        host.Step(3);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal("First", Scenes.Active.Name);

        load.AllowActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("BraskTax", Scenes.Active.Name);
        Assert.Empty(waiter.log);
        host.Step();
        // Frames count from 0, so the sixth step runs as frame 5, one step after the load
        // finished.
        Assert.Equal(["resumed in BraskTax at 5"], waiter.log);

        // The kept object lives on in the persistent scene.
        Assert.True(waiter.Entity.IsAlive);
        Assert.Equal(-1, waiter.Entity.Scene.BuildIndex);
    }

    [Fact]
    public void Time_since_the_scene_loaded_runs_on_the_scaled_clock()
    {
        using var host = new HeadlessHost(buildList: Build);
        // Scaled and unscaled time already differ when the load happens.
        Clock.TimeScale = 2f;
        host.Step(4, 0.25f);
        Scenes.Load(1);
        host.Step(1, 0.25f);
        Assert.Equal(0f, Clock.SinceSceneLoad);
        Clock.TimeScale = 0.5f;
        host.Step(4, 0.25f);
        // Four steps of 0.25 at scale 0.5 add 0.5; unscaled time would give 1.
        Assert.Equal(0.5f, Clock.SinceSceneLoad, 5);
        Clock.TimeScale = 0f;
        host.Step(4, 0.25f);
        Assert.Equal(0.5f, Clock.SinceSceneLoad, 5);
    }
}
