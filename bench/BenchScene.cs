using Engine;
using SceneBuilders;
using TestSupport;

namespace Bench;

/// <summary>The game scene on the headless host as the benchmarks measure it: play, past the tutorial opening that begins a new run.</summary>
internal static class BenchScene
{
    public static HeadlessHost NewHost()
    {
        BraskMobileInput.ResetStatics();
        var host = new HeadlessHost(buildList: GameScenes.Fill);
        host.World.SetService(new BraskOpeningTutorial.PassedForTests());
        return host;
    }

    /// <summary>Loads the game scene on the host and returns its room.</summary>
    public static HalvBraskRoom Load(HeadlessHost host)
    {
        host.World.Scenes.LoadNow("BraskTax");
        host.Step(2);
        return Objects.FindFirst<HalvBraskRoom>()!;
    }
}
