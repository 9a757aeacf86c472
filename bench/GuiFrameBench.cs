/*
 * Times a world step in which one component draws fixed labels through the immediate-mode overlay.
 * Setup requests the overlay service, builds the scene and runs 200 steps, so first-use costs fall
 * outside the timed frame.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Gui;

namespace Bench;

/// <summary>One frame of a world whose only work is an immediate-mode hook drawing 20 labels.</summary>
[MemoryDiagnoser]
public class GuiFrameBench
{
    private World world = null!;

    private sealed class Labels : Component
    {
        /// <summary>
        /// Built once, so the hook joins no strings while it is measured.
        /// </summary>
        private static readonly string[] Texts = Enumerable.Range(0, 20).Select(i => "Label " + i).ToArray();

        protected internal override void OnGuiPass()
        {
            for (var i = 0; i < Texts.Length; i++)
            {
                // Rows are 20 units apart from y = 10, so the last label starts at 390 and ends at
                // 410.
                Overlay.Label(new Rect2(10f, 10f + 20f * i, 200f, 20f), Texts[i]);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Service<OverlaySystem>();
        world.Scenes.LoadBuilt("Bench", _ => new Entity("Hud").Add<Labels>());
        for (var i = 0; i < 200; i++)
        {
            world.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
