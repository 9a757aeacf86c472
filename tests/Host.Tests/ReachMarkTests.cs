using Engine;
using Engine.Data;
using Host.Display;
using SceneBuilders;
using TestSupport;

namespace Host.Tests;

/// <summary>
/// The view line's <c>(out of reach)</c> against what E acts on: the smithy of a run past its opening, the player's
/// eyes put around a thing and turned to its middle. Wherever the crosshair's target is that thing (E acts on it),
/// its entry in view carries no mark.
/// </summary>
[Collection(HostAppCollection.Name)]
public sealed class ReachMarkTests : IClassFixture<OpenedRun>, IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "brask-reach-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly HalvBraskRoom room;

    public ReachMarkTests(OpenedRun opened)
    {
        // The opened run's store, read as the app reads it, on a headless smithy of its own.
        var data = opened.CopyTo(root);
        var prefs = new MemoryPrefsBackend();
        foreach (var (key, value) in new PrefsFileBackend(data).Load())
        {
            if (value.IsInt)
            {
                prefs.Preload(key, (int)value.Number);
            }
            else
            {
                prefs.Preload(key, value.Text);
            }
        }

        ZMR.ZmrStartup.ResetStatics();
        BraskLanguageMenu.IsOpen = false;
        BraskFramePacing.ResetStatics();
        host = new HeadlessHost(buildList: GameScenes.Fill, store: new KeptStore(prefs, data));
        Engine.Scenes.Load("BraskTax");
        host.Step();
        room = Objects.FindFirst<HalvBraskRoom>()!;
        host.RunUntil(() => !room.Busy && !room.IssuingSwords && room.Swords.Count > 0 && !room.TutorialActive, 1200, "the restored run");
        host.StepSeconds(1.5f);
    }

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Each station seen from eyes around it, turned to its middle. Some of those poses put the middle of a large
    /// station (the furnace) past 2.05 m while its near side is within E's reach: they must be among the poses tried.
    /// </summary>
    [Fact]
    public void A_station_e_acts_on_is_never_marked_out_of_reach()
    {
        var acted = 0;
        var middleFar = 0;
        var wrong = new List<string>();
        foreach (var station in Objects.FindAll<HalvBraskInteractable>().ToList())
        {
            var thing = RoomView.Things(room).First(t => t.Name == Named(station));
            var centre = thing.Box.center;
            var half = thing.Box.extents;
            foreach (var reachOut in new[] { 0.5f, 0.9f, 1.3f, 1.6f })
            {
                for (var step = 0; step < 16; step++)
                {
                    var angle = step * MathF.PI / 8f;
                    var across = MathF.Max(half.x, half.z) + reachOut;
                    var floor = new Vec3(centre.x + (MathF.Sin(angle) * across), 0f, centre.z + (MathF.Cos(angle) * across));
                    if (Look(floor, centre) is not { } seen || seen.Aim != thing.Name)
                    {
                        continue;
                    }

                    acted++;
                    middleFar += seen.Middle > HalvBraskRoom.Reach ? 1 : 0;
                    if (seen.Entry?.EndsWith(RoomView.OutOfReach, StringComparison.Ordinal) ?? true)
                    {
                        wrong.Add($"{thing.Name} from ({seen.Eye.x:0.00}, {seen.Eye.z:0.00}): {seen.Entry ?? "not in view"}");
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} of {acted} poses where E acts on a station mark it: " + string.Join("; ", wrong.Take(8)));
        Assert.True(middleFar > 0, $"no pose of {acted} acts on a station whose middle lies past {HalvBraskRoom.Reach} m");
    }

    /// <summary>A loose sword on the floor 2.3 to 2.8 m from the eyes, which E picks up, is not marked.</summary>
    [Fact]
    public void A_floor_sword_e_picks_up_from_2_3_to_2_8_m_is_not_marked_out_of_reach()
    {
        var sword = room.Swords.First(s => s.place == HalvSword.Place.Floor);
        foreach (var other in room.Swords.Where(s => s != sword))
        {
            // Only the one sword is named, so its entry is the one of its name.
            other.Entity.SelfActive = false;
        }

        var picked = new List<float>();
        var wrong = new List<string>();
        for (var step = 0; step < 24; step++)
        {
            foreach (var across in new[] { 1.6f, 1.8f, 2.0f, 2.2f })
            {
                var centre = SwordCentre(sword);
                var angle = step * MathF.PI / 12f;
                var floor = new Vec3(centre.x + (MathF.Sin(angle) * across), 0f, centre.z + (MathF.Cos(angle) * across));
                if (Look(floor, centre) is not { } seen || room.FocusedSword != sword || seen.Middle is < 2.3f or > 2.8f)
                {
                    continue;
                }

                picked.Add(seen.Middle);
                if (seen.Entry?.EndsWith(RoomView.OutOfReach, StringComparison.Ordinal) ?? true)
                {
                    wrong.Add($"{seen.Middle:0.00} m: {seen.Entry ?? "not in view"}");
                }
            }
        }

        Assert.True(picked.Count > 0, "no pose 2.3 to 2.8 m from the sword picks it up");
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {picked.Count} poses where E picks the sword up mark it: " + string.Join("; ", wrong.Take(8)));
    }

    private readonly record struct Seen(Vec3 Eye, string Aim, string? Entry, float Middle);

    // Puts the eyes above the floor point, turned to the target, and reads the view line a frame later: what the
    // crosshair aims at (what E acts on), and the "In view" entry of that name.
    private Seen? Look(Vec3 floor, Vec3 target)
    {
        var player = room.player!;
        var eye = floor + (Vec3.Up * player.eyeHeight);
        var to = target - eye;
        if (to.LengthSquared < 0.01f)
        {
            return null;
        }

        player.AdoptViewPose(eye, Quat.LookAlong(to.Normalized));
        player.Capture();

        // A pose inside something is pushed out by the walker: only a pose that stands still is read.
        host.Step(3);
        var settled = room.view!.Xform.Position;
        host.Step();
        if (Vec3.Distance(settled, room.view.Xform.Position) > 0.002f)
        {
            return null;
        }

        var lines = RoomView.Describe(host.World);
        var aim = lines.FirstOrDefault(l => l.StartsWith("Aim: ", StringComparison.Ordinal))?["Aim: ".Length..];
        if (aim is null or "nothing")
        {
            return null;
        }

        var seenEye = room.view!.Xform.Position;
        var thing = RoomView.Things(room).Where(t => t.Name == aim).OrderBy(t => Vec3.Distance(t.Box.center, target)).First();
        var middle = Vec3.Distance(seenEye, thing.At);
        var inView = lines.FirstOrDefault(l => l.StartsWith("In view: ", StringComparison.Ordinal))?["In view: ".Length..] ?? string.Empty;
        var entry = inView.Split("; ").FirstOrDefault(e => e.StartsWith(aim + " ", StringComparison.Ordinal) && e.Length > aim.Length + 1 && char.IsAsciiDigit(e[aim.Length + 1]));
        return new Seen(seenEye, aim, entry, middle);
    }

    private Vec3 SwordCentre(HalvSword sword) =>
        RoomView.Things(room).Where(t => t.Name == sword.DisplayLabel).OrderBy(t => Vec3.Distance(t.Box.center, sword.Xform.Position)).First().Box.center;

    private static string Named(HalvBraskInteractable station) =>
        station.label is { Length: > 0 } label ? label : station.Entity.Name;
}
