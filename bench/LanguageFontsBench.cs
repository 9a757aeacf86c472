/*
 * Measures BraskLanguageFonts.Apply over a scene built in code. Setup loads the scene with a room
 * component, a canvas of 50 pages with 30 texts each and 300 world labels, then attaches the fonts
 * component to the room's entity and initialises it with that room. A few world steps follow, so
 * that Apply is timed on a scene that has already run.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

namespace Bench;

/// <summary>One full application of the language fonts over a scene of 1,500 canvas texts and 300 world texts.</summary>
[MemoryDiagnoser]
public class LanguageFontsBench
{
    private World world = null!;
    private BraskLanguageFonts fonts = null!;

    [GlobalSetup]
    public void Setup()
    {
        BraskShaders.Declare();
        world = new World();
        world.Scenes.LoadBuilt("Bench", _ =>
        {
            var room = new Entity("Room");
            var halv = room.Add<HalvBraskRoom>();
            halv.interfaceFont = new FontAsset("Room font");
            // The room stays disabled through the steps below, yet the FindFirst lookup after
            // loading still relies on finding it.
            halv.Enabled = false;
            var canvas = UiBuild.Canvas("HUD");
            for (var p = 0; p < 50; p++)
            {
                var page = UiBuild.Node("Page " + p, canvas.Xform, default, new Vec2(400, 400));
                // Pages 0, 4, 8 up to 48 are switched off: 13 pages, so 390 of the 1,500 texts sit
                // under inactive parents.
                page.Entity.SelfActive = p % 4 != 0;
                for (var i = 0; i < 30; i++)
                {
                    UiBuild.Text("Text " + i, page, "文字", default, new Vec2(100, 30));
                }
            }

            for (var i = 0; i < 300; i++)
            {
                var label = new Entity("Label " + i);
                label.Add<MeshVisual>();
                label.Add<WorldText>().Text = "标签";
            }
        });

        var roomObject = Objects.FindFirst<HalvBraskRoom>()!;
        fonts = roomObject.Entity.Add<BraskLanguageFonts>();
        fonts.Initialize(roomObject);
        for (var i = 0; i < 5; i++)
        {
            world.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Apply() => fonts.Apply();
}
