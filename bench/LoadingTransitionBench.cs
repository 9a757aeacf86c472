using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Ui;

namespace Bench;

/// <summary>
/// One frame of a scene transition through the loading window while the next scene loads (a load that never
/// finishes, so every measured frame drives the bar, the percentage and the tip rotation).
/// </summary>
[MemoryDiagnoser]
public class LoadingTransitionBench
{
    private World world = null!;
    private FadeWnd window = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Scenes.BuildList.Add("Scenes/Title", _ =>
        {
            UiBuild.EventSystem();
            var canvas = UiBuild.Canvas("Canvas");
            UiBuild.Button("StartButton", canvas.Xform, "开始游戏", default, new Vec2(300, 100));
        });
        world.Scenes.BuildList.Add("Scenes/Next", _ => { });
        world.Scenes.LoadNow(0);
        world.Scenes.AsyncFramesToReady = int.MaxValue;
        window = FadeWnd.Ensure()!;
        window.FadeToScene("Next");
        for (var i = 0; i < 600; i++)
        {
            world.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public float Frame()
    {
        world.Step(1f / 60f);
        return window.ShownProgress;
    }
}
