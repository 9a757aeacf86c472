using Engine;
using Engine.Input;
using SceneBuilders;
using TestSupport;
using TestSupport.Ui;

namespace Bench;

/// <summary>
/// The game scene on the headless host as the benchmarks measure it: play, on a saved run past the tutorial opening
/// that begins a new run. The opening is played once per process through input, and each host starts on a copy of
/// the store it left.
/// </summary>
internal static class BenchScene
{
    private static readonly Lazy<SavedStore> PastOpening = new(PlayOpeningOnce, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Vec2 LookPad = new(1100f, 560f);

    public static HeadlessHost NewHost()
    {
        var store = PastOpening.Value.Copy();
        BraskMobileInput.ResetStatics();
        return new HeadlessHost(buildList: GameScenes.Fill, store: store);
    }

    /// <summary>
    /// A new host on the game scene past its first swords, with this many more laid at rest in layers over the free
    /// floor, as a long run piles them up.
    /// </summary>
    public static HeadlessHost RestingPile(int swords, out List<HalvSword> pile)
    {
        var host = NewHost();
        var room = Load(host);
        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 600, "first swords");
        pile = Host.Tests.RestingSwords.Lay(host, room, swords);
        if (pile.Count != swords)
        {
            throw new InvalidOperationException($"{pile.Count} of {swords} swords lie at rest.");
        }

        return host;
    }

    /// <summary>Ends a host and the input statics it used.</summary>
    public static void Close(HeadlessHost host)
    {
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    /// <summary>Loads the game scene on the host and returns its room.</summary>
    public static HalvBraskRoom Load(HeadlessHost host)
    {
        host.World.Scenes.LoadNow("BraskTax");
        host.Step(2);
        return Objects.FindFirst<HalvBraskRoom>()!;
    }

    // Space on each line, A and Enter on the question, the first starter relic aimed at and taken with E.
    private static SavedStore PlayOpeningOnce()
    {
        BraskMobileInput.ResetStatics();
        using var host = new HeadlessHost(buildList: GameScenes.Fill);
        var room = Load(host);
        var screen = new ScreenInput(host);
        var opening = room.OpeningTutorial ?? throw new InvalidOperationException("A new run has no opening.");
        for (var frame = 0; opening.Active; frame++)
        {
            if (frame > 30000)
            {
                throw new InvalidOperationException("The opening did not end; last stage " + opening.Stage);
            }

            if (opening.Choosing && opening.Ready)
            {
                screen.Key(Key.A);
                screen.Key(Key.Enter);
            }
            else if (opening.Ready)
            {
                screen.Key(Key.Space);
            }
            else if (opening.SelectingRelic)
            {
                LookAt(host, screen, room, room.shopSlots[0]!.Xform.Position);
                screen.Key(Key.E);
                host.Step(2);
            }
            else
            {
                host.Step();
            }
        }

        host.RunUntil(() => !room.IssuingSwords && !room.Busy && room.HasSavedRun, 1200, "first swords, saved");
        host.World.App.Quit();
        host.Step();
        return SavedStore.At(host.Keep());
    }

    // Finger drags on the look pad until the view points at the target.
    private static void LookAt(HeadlessHost host, ScreenInput screen, HalvBraskRoom room, Vec3 target)
    {
        var player = room.player!;
        var perPixel = player.sensitivity * BraskUserSettings.Data.sensitivity * BraskMobileControls.LookSens;
        for (var i = 0; i < 6; i++)
        {
            var d = target - room.view!.Xform.Position;
            var yaw = MathF.Atan2(d.x, d.z) * 180f / MathF.PI;
            var pitch = -MathF.Atan2(d.y, MathF.Sqrt((d.x * d.x) + (d.z * d.z))) * 180f / MathF.PI;
            var dyaw = Scalar.DeltaAngle(player.Yaw, yaw);
            var dpitch = pitch - player.Pitch;
            if (MathF.Abs(dyaw) < 0.3f && MathF.Abs(dpitch) < 0.3f)
            {
                return;
            }

            var drag = new Vec2(Math.Clamp(dyaw / perPixel, -380f, 380f), Math.Clamp(-dpitch / perPixel, -380f, 380f));
            screen.Press(LookPad);
            screen.DragTo(LookPad + drag);
            screen.Release();
        }

        host.Step();
    }
}
