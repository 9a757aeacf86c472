/*
 * Times whole world steps over a busy canvas while touches and mouse moves are fed in through the
 * input hub. Setup builds the scene once, counts its elements and then runs two full touch cycles
 * unmeasured. Each call of the benchmark queues one frame's input and only then steps the world,
 * so that step sees it. Warm-up and measurement share one running frame counter, from which all
 * positions and phases are derived.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Engine.Ui;

namespace Bench;

/// <summary>
/// One frame of a 300-element canvas (panels under groups, buttons with labels, a scroll view of 40 cells)
/// with 10 fingers moving: each presses, drags for 38 frames and lifts, the fingers out of step with each other.
/// The mouse also moves every frame, so hovering tests hits (and the hit list is rebuilt) in every frame.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBench
{
    private const int Fingers = 10;
    /// <summary>
    /// Steps in one touch: 0 presses, 1 to 38 move and 39 lifts, so the finger's next press comes
    /// in the very next frame.
    /// </summary>
    private const int Cycle = 40;
    private World world = null!;
    private InputHub input = null!;
    private int frame;

    public int Elements { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.App.SetScreenSize(1920, 1080);
        world.Scenes.LoadBuilt("Bench", _ =>
        {
            UiBuild.EventSystem();
            var canvas = UiBuild.Canvas("Canvas", 0, new Vec2(1440, 720), 1f);
            var root = canvas.Xform;
            UiBuild.Image("Background", root, default, new Vec2(1440, 720));

            var view = UiBuild.Node("Scroll", root, new Vec2(500, 0), new Vec2(300, 600));
            view.Entity.Add<UiImage>();
            var scroll = view.Entity.Add<UiScroll>();
            // 40 cells at a pitch of 90 make the content 3,600 high against a view of 600, which
            // leaves the drags room to scroll.
            var content = UiBuild.Node("Content", view, default, new Vec2(0, 40 * 90), new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1));
            scroll.Content = content;
            scroll.Horizontal = false;
            for (var i = 0; i < 40; i++)
            {
                var cell = UiBuild.Image("Cell " + i, content, new Vec2(0, -45 - 90 * i), new Vec2(280, 80));
                cell.Rect.AnchorMin = cell.Rect.AnchorMax = new Vec2(0.5f, 1);
                UiBuild.Text("Label", cell.Xform, "Item " + i, default, new Vec2(260, 40));
            }

            for (var i = 0; i < 24; i++)
            {
                UiBuild.Button("Button " + i, root, "Go " + i, new Vec2(-650 + 100 * (i % 6), -300 + 80 * (i / 6)), new Vec2(90, 60));
            }

            for (var p = 0; p < 21; p++)
            {
                var panel = UiBuild.Node("Panel " + p, root, new Vec2(-300 + 60 * (p % 7), 100 + 70 * (p / 7)), new Vec2(55, 65));
                // BlocksHits is off for p = 0, 3, ... 18, seven of the 21 panels, so hit tests
                // meet both kinds of group.
                panel.Entity.Add<UiGroup>().BlocksHits = p % 3 != 0;
                for (var k = 0; k < 6; k++)
                {
                    UiBuild.Image("Part " + k, panel, new Vec2(0, -25 + 10 * k), new Vec2(50, 9));
                }

                UiBuild.Text("Caption", panel, "P" + p, default, new Vec2(50, 20));
            }
        });

        input = world.Service<InputHub>();
        Elements = CountElements();
        // At first some fingers move without having pressed: finger 1 starts at step 7 and first
        // presses in frame 33. Running the cycles here keeps that out of the measurement.
        for (var i = 0; i < 2 * Cycle; i++)
        {
            Frame();
        }
    }

    private int CountElements()
    {
        var scene = world.Scenes.Active;
        var count = 0;
        for (var i = 0; i < scene.RootCount; i++)
        {
            count += Count(scene.GetRoot(i).Xform);
        }

        return count;

        // Counts only rect nodes but descends through the others too, so elements below a plain
        // node are included.
        static int Count(Xform x)
        {
            var n = x is RectXform ? 1 : 0;
            for (var i = 0; i < x.ChildCount; i++)
            {
                n += Count(x.GetChild(i));
            }

            return n;
        }
    }

    private static Vec2 Path(int finger, int step)
    {
        // Fingers start over the buttons, the scroll view and the panels; each drags up and to the right.
        var start = new Vec2(200 + 170 * finger, 150 + 80 * (finger % 5));
        // The furthest point, finger 9 at step 39, is (1847, 665), still inside the 1920 by 1080
        // screen.
        return start + new Vec2(step * 3f, step * 5f);
    }

    [Benchmark]
    public void Frame()
    {
        for (var f = 0; f < Fingers; f++)
        {
            // The offset of 7 shares no factor with 40, so the ten fingers are at different steps:
            // 0, 7, 14, 21, 28, 35, 2, 9, 16 and 23 in frame 0. At most one presses and one lifts
            // per frame.
            var step = (frame + f * 7) % Cycle;
            var phase = step == 0 ? FingerPhase.Began : step == Cycle - 1 ? FingerPhase.Ended : FingerPhase.Moved;
            input.QueueTouch(f, phase, Path(f, step));
        }

        input.QueueMouseMove(new Vec2(100 + (frame % 600) * 2f, 300 + (frame % 200)));
        frame++;
        world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
