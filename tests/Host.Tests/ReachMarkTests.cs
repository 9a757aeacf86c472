using Engine;
using Engine.Data;
using Host.Display;
using SceneBuilders;
using TestSupport;

namespace Host.Tests;

/// <summary>
/// The view line's <c>(out of reach)</c> against what E acts on: the smithy of a run past its opening, the player's
/// eyes put around a thing. With the crosshair on its middle E acts on it or does not; with the crosshair turned off
/// it (an aimed thing is never marked) its entry carries the mark exactly where E did not act.
/// </summary>
[Collection(HostAppCollection.Name)]
public sealed class ReachMarkTests : IClassFixture<OpenedRun>, IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "brask-reach-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly HalvBraskRoom room;
    private readonly RoomView.Listing listing = new();
    private List<string> printed = [];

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
    /// Each station seen from eyes around it, the crosshair turned to its middle to learn whether E acts on it there,
    /// then turned off it: the entry reads <c>(out of reach)</c> exactly where E did not act on it. Some of those poses
    /// put the middle of a large station (the furnace) past 2.05 m while its near side is within E's reach, and some
    /// leave it out of reach: both must be among the poses tried.
    /// </summary>
    [Fact]
    public void A_station_not_aimed_at_is_marked_out_of_reach_exactly_where_E_does_not_act_on_it()
    {
        var judged = new List<Judged>();
        foreach (var station in Objects.FindAll<HalvBraskInteractable>().ToList())
        {
            var thing = RoomView.Things(room).First(t => ReferenceEquals(t.Source, station));
            var centre = thing.Box.center;
            var half = thing.Box.extents;
            foreach (var reachOut in new[] { 0.5f, 0.9f, 1.3f, 1.6f, 2.2f })
            {
                for (var step = 0; step < 16; step++)
                {
                    var angle = step * MathF.PI / 8f;
                    var across = MathF.Max(half.x, half.z) + reachOut;
                    if (Judge(station, new Vec3(centre.x + (MathF.Sin(angle) * across), 0f, centre.z + (MathF.Cos(angle) * across))) is { } seen)
                    {
                        judged.Add(seen);
                    }
                }
            }
        }

        AssertMarkedExactlyWhereNotReached(judged);
        Assert.True(judged.Exists(j => j.Reached && j.Middle > HalvBraskRoom.Reach) && judged.Exists(j => !j.Reached), Tried(judged));
    }

    /// <summary>
    /// A loose sword on the floor, seen from 1.5 to 3.6 m as for the stations: E picks it up from 2.3 to 2.8 m, well
    /// past a station's reach, and not from 3.3 m, and the mark says so with the crosshair off it.
    /// </summary>
    [Fact]
    public void A_floor_sword_not_aimed_at_is_marked_out_of_reach_exactly_where_E_does_not_pick_it_up()
    {
        var sword = room.Swords.First(s => s.place == HalvSword.Place.Floor);
        foreach (var other in room.Swords.Where(s => s != sword))
        {
            // Only the one sword is named, so its entry is the one of its name.
            other.Entity.SelfActive = false;
        }

        var judged = new List<Judged>();
        var centre = RoomView.Things(room).First(t => ReferenceEquals(t.Source, sword)).At;
        for (var step = 0; step < 24; step++)
        {
            foreach (var across in new[] { 1.0f, 1.6f, 1.8f, 2.0f, 2.2f, 2.6f, 3.0f })
            {
                var angle = step * MathF.PI / 12f;
                if (Judge(sword, new Vec3(centre.x + (MathF.Sin(angle) * across), 0f, centre.z + (MathF.Cos(angle) * across))) is { } seen)
                {
                    judged.Add(seen);
                }
            }
        }

        AssertMarkedExactlyWhereNotReached(judged);
        Assert.True(judged.Exists(j => j.Reached && j.Middle is > 2.3f and < 2.8f) && judged.Exists(j => !j.Reached && j.Middle > 3.3f), Tried(judged));
    }

    private static void AssertMarkedExactlyWhereNotReached(List<Judged> judged)
    {
        var wrong = judged.FindAll(j => j.Entry.EndsWith(RoomView.OutOfReach, StringComparison.Ordinal) == j.Reached);
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {judged.Count} poses mark otherwise than E acts: "
            + string.Join("; ", wrong.Take(8).Select(j => $"from ({j.Eye.x:0.00}, {j.Eye.z:0.00}) E {(j.Reached ? "acts" : "does not act")}: {j.Entry}")));
    }

    private static string Tried(List<Judged> judged) =>
        $"{judged.Count} poses: E acts from {string.Join(", ", judged.Where(j => j.Reached).Select(j => j.Middle.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}; "
        + $"not from {string.Join(", ", judged.Where(j => !j.Reached).Select(j => j.Middle.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}";

    /// <summary>What E does with the crosshair on a thing's middle, and its entry with the crosshair off it.</summary>
    private readonly record struct Judged(Vec3 Eye, bool Reached, string Entry, float Middle);

    // From eyes above the floor point: the crosshair on the thing's middle (E acts on it there, or on nothing), then
    // turned aside until the thing is in view but not aimed at, where its "In view" entry is read from the screen's
    // kept listing. A pose the walker moves, or where the crosshair on the middle meets something else, tells nothing.
    private Judged? Judge(Component source, Vec3 floor)
    {
        var player = room.player!;
        var eye = floor + (Vec3.Up * player.eyeHeight);
        var middle = RoomView.Things(room).First(t => ReferenceEquals(t.Source, source)).At;
        if ((middle - eye).LengthSquared < 0.01f || Stand(eye, Quat.LookAlong((middle - eye).Normalized)) is not { } stood)
        {
            return null;
        }

        // The walker sets the eyes at its own height over the floor: aimed again from there.
        eye = stood;
        var to = middle - eye;
        if (Stand(eye, Quat.LookAlong(to.Normalized)) is not { } seenEye)
        {
            return null;
        }

        var focused = Focused();
        if ((focused is not null && !ReferenceEquals(focused, source)) || (focused is null && Blocked(source, seenEye, middle)))
        {
            return null;
        }

        foreach (var aside in new[] { 16f, -16f, 28f, -28f })
        {
            var turned = Quat.FromAxisAngle(Vec3.Up, aside) * Quat.LookAlong(to.Normalized);
            if (Stand(eye, turned) is not { } at || ReferenceEquals(Focused(), source))
            {
                continue;
            }

            var inView = Read("In view: ");
            var name = RoomView.Things(room).First(t => ReferenceEquals(t.Source, source)).Name;
            var printed = Vec3.Distance(at, middle).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            if (inView.Split("; ").FirstOrDefault(e => e.StartsWith(name + " " + printed + " m ", StringComparison.Ordinal)) is { } entry)
            {
                return new Judged(at, focused is not null, entry, Vec3.Distance(at, middle));
            }
        }

        return null;
    }

    // Whether the crosshair's ray towards the middle meets something E cannot act on before the thing: E then acts on
    // nothing whatever its reach. The room's targeting looks past the player's body and through loose swords.
    private bool Blocked(Component source, Vec3 eye, Vec3 middle)
    {
        var towards = middle - eye;
        var direction = towards.Normalized;
        var reach = towards.Length;
        if (source is HalvSword sword && (sword.Get<BraskSwordPickShape>() ?? sword.Entity.Add<BraskSwordPickShape>()).Raycast(new Ray3 { origin = eye, direction = direction }, RoomView.Range, out var blade))
        {
            reach = blade;
        }

        foreach (var hit in host.Service<Engine.Physics.PhysicsSpace>().RayAll(eye, direction, RoomView.Range, -1, Engine.Physics.TriggerUse.Include))
        {
            var e = hit.Hull.Entity;
            if (e.IsUnder(room.player!.Entity) || e.InParents<HalvSword>() is { } met && !ReferenceEquals(met, source))
            {
                continue;
            }

            return source is HalvSword ? hit.Distance < reach : !e.IsUnder(source.Entity);
        }

        return false;
    }

    // Puts the eyes there, turned so, for a few frames; null when the walker moved them (out of something they were in).
    private Vec3? Stand(Vec3 eye, Quat turn)
    {
        var player = room.player!;
        player.AdoptViewPose(eye, turn);
        player.Capture();
        Step(4);
        var at = room.view!.Xform.Position;
        return new Vec3(at.x - eye.x, 0f, at.z - eye.z).Length > 0.002f || MathF.Abs(at.y - eye.y) > 0.1f ? null : at;
    }

    // As the screen reads the view line: one listing kept from frame to frame, read after each.
    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            printed = listing.Describe(host.World);
        }
    }

    private string Read(string head) =>
        printed.FirstOrDefault(l => l.StartsWith(head, StringComparison.Ordinal))?[head.Length..] ?? string.Empty;

    // The room's object E acts on, as its own targeting has it.
    private Component? Focused() =>
        (Component?)room.FocusedMerchant ?? (Component?)room.FocusedSword ?? (Component?)room.FocusedRack ?? (Component?)room.FocusedItem ?? room.FocusedStation;

}
