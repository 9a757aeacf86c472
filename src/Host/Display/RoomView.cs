using System.Globalization;
using System.Text;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Host.Display;

/// <summary>
/// The view line of the smithy: where the player stands and faces, what the camera shows that a player can act on,
/// and what the crosshair aims at. The things are found in the scene and named as the game names them (the language
/// pack's item and sword names, else the scene object's own name).
/// </summary>
/// <remarks>
/// Bearings are measured from the way the camera faces: "ahead" within <see cref="AheadDegrees"/>, else left or right
/// with the angle, "behind" beyond 90°; then "up" or "down" with the angle from the middle of the view. The compass is the room's: north is +z (the back wall), east +x.
/// </remarks>
internal static class RoomView
{
    public const float AheadDegrees = 2f;

    /// <summary>A thing further above or below the view's middle than this is marked up or down.</summary>
    public const float LevelDegrees = 3f;

    /// <summary>The farthest thing the view line lists.</summary>
    public const float Range = 12f;

    private static readonly string[] Compass = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];

    /// <summary>What E reaches at a station, rack slot or ware (from the eye to what the crosshair hits), and a loose sword.</summary>
    public const float StationReach = HalvBraskRoom.Reach;

    public const float SwordReach = HalvBraskRoom.SwordPickupReach;

    /// <summary>Marks a thing in view that E does not reach with the crosshair on it from where the player stands.</summary>
    public const string OutOfReach = " (out of reach)";

    /// <summary>
    /// One thing a player can act on, as the view line names it; a station or a loose sword is listed also out of view.
    /// <paramref name="Box"/> is what shows of it, <paramref name="Source"/> the room's object E acts on, and E reaches
    /// it when the crosshair meets it within <paramref name="Reach"/> of the eye.
    /// </summary>
    public readonly record struct Thing(string Name, Bounds3 Box, bool AlsoOutOfView, float Reach, Component Source)
    {
        public Vec3 At => Box.center;
    }

    /// <summary>The view line's lines; none when no smithy is loaded or its camera is not the one in use.</summary>
    public static List<string> Describe(World world) => new Listing().Describe(world);

    /// <summary>
    /// The view line looked at again and again (the screen, frame after frame): each sword's part of it is made again
    /// only when the view or that sword changed, and the lines only when what they print changed. A still screen over
    /// thousands of swords then costs a glance at each of them, not their boxes, their words and the sort.
    /// </summary>
    public sealed class Listing
    {
        private readonly List<SwordRow> rows = [];
        private readonly List<Sighting> seenSwords = [];
        private readonly List<Sighting> aroundSwords = [];
        private readonly Line inView = new("In view: ");
        private readonly Line aroundLine = new("Around: ");
        private readonly StringBuilder text = new();
        private ViewKey lastView;
        private bool relist;

        // Counts the changes of the swords' sightings: each line compares it with the one it last printed, so a line
        // not printed for a while still takes in what changed meanwhile.
        private int swordsVersion;

        /// <summary>The view line's lines as they read now; the same as <see cref="RoomView.Describe"/> gives.</summary>
        public List<string> Describe(World world)
        {
            var lines = new List<string>();
            var scene = SceneObjects.Find(world);
            var room = scene.Room;
            if (room == null || room.view is not { } camera || !camera.ActiveAndEnabled || room.player is not { } player)
            {
                // Nothing kept survives a frame with no view: the next one lists its swords afresh.
                rows.Clear();
                seenSwords.Clear();
                aroundSwords.Clear();
                relist = true;
                return lines;
            }

            var eye = camera.Xform.Position;
            var forward = camera.Xform.Forward;
            var flat = new Vec3(forward.x, 0f, forward.z);
            var heading = flat.LengthSquared > 1e-8f ? Repeat(MathF.Atan2(flat.x, flat.z) * (180f / MathF.PI)) : 0f;
            var at = player.Xform.Position;
            var head = new StringBuilder();
            head.Append("View: at (").Append(F1(at.x)).Append(", ").Append(F1(at.z)).Append(") m, facing ")
                .Append(Compass[(int)MathF.Round(heading / 45f) % 8]).Append(' ').Append(((int)MathF.Round(heading) % 360).ToString(CultureInfo.InvariantCulture)).Append('°');
            if (Ahead(world, room, eye, flat) is { } ahead)
            {
                head.Append(", ").Append(ahead.Name).Append(' ').Append(F1(ahead.Distance)).Append(" m ahead");
            }

            lines.Add(head.ToString());

            var look = new Look(room, camera, eye, forward, flat, Aimed(room), text);
            var seen = new List<Sighting>();
            var around = new List<Sighting>();
            foreach (var thing in Others(room, scene))
            {
                var shown = look.Sight(thing, out var distance);
                (shown == Shown.InView ? seen : shown == Shown.Around ? around : null)?.Add(new Sighting(distance, text.ToString()));
            }

            if (FollowSwords(room, look, camera))
            {
                swordsVersion++;
            }

            lines.Add(inView.Text(seen, seenSwords, swordsVersion));
            if (around.Count + aroundSwords.Count > 0)
            {
                lines.Add(aroundLine.Text(around, aroundSwords, swordsVersion));
            }

            lines.Add("Aim: " + (AimName(room) ?? "nothing"));
            if (room.Held is { IsAlive: true } held)
            {
                lines.Add("Holding: " + SwordName(held) + (held.heated && !held.broken ? Heated : string.Empty));
            }

            return lines;
        }

        // Each sword's row brought up to the view; the swords' sightings sorted again when any of them reads otherwise.
        private bool FollowSwords(HalvBraskRoom room, Look look, Camera camera)
        {
            var view = new ViewKey(look.Eye, camera.Xform.Rotation, camera.FieldOfView, camera.Aspect, camera.Near, camera.Orthographic, camera.OrthographicSize);
            var viewChanged = view != lastView;
            lastView = view;
            var swords = room.Swords;
            var changed = relist;
            relist = false;
            if (rows.Count > swords.Count)
            {
                rows.RemoveRange(swords.Count, rows.Count - swords.Count);
                changed = true;
            }

            while (rows.Count < swords.Count)
            {
                rows.Add(new SwordRow());
            }

            for (var i = 0; i < swords.Count; i++)
            {
                changed |= rows[i].Follow(room, swords[i], look, viewChanged);
            }

            if (!changed)
            {
                return false;
            }

            seenSwords.Clear();
            aroundSwords.Clear();
            foreach (var row in rows)
            {
                (row.Shown == Shown.InView ? seenSwords : row.Shown == Shown.Around ? aroundSwords : null)?.Add(row.Sighting);
            }

            seenSwords.Sort(Order);
            aroundSwords.Sort(Order);
            return true;
        }
    }

    // What a sighting depends on beyond its thing: the camera's place, turn and lens.
    private readonly record struct ViewKey(Vec3 Eye, Quat Turn, float FieldOfView, float Aspect, float Near, bool Orthographic, float Size);

    private enum Shown
    {
        None,
        InView,
        Around,
    }

    /// <summary>One sword's part of the view line, with what it was made from.</summary>
    private sealed class SwordRow
    {
        private HalvSword? sword;
        private bool listed;
        private Hull[]? colliders;
        private Mat4[] poses = [];
        private Vec3 place;
        private string name = string.Empty;
        private float reach;
        private bool aimed;
        private Bounds3 box;

        public Shown Shown { get; private set; }

        public Sighting Sighting { get; private set; }

        /// <summary>Brings the row up to the sword as it is now; whether it reads otherwise than before.</summary>
        public bool Follow(HalvBraskRoom room, HalvSword? next, Look look, bool viewChanged)
        {
            var fresh = !ReferenceEquals(next, sword);
            sword = next;
            if (next is null || !Listed(next))
            {
                listed = false;
                colliders = null;
                var was = Shown;
                Shown = Shown.None;
                return was != Shown.None;
            }

            var moved = Moved(next) || fresh || !listed;
            listed = true;
            var nextName = SwordName(next);
            var nextReach = ReachOf(room, next);
            var nextAimed = ReferenceEquals(next, look.Aimed);
            if (!moved && !viewChanged && nextAimed == aimed && nextReach == reach && string.Equals(nextName, name, StringComparison.Ordinal))
            {
                return false;
            }

            if (moved)
            {
                box = Box(next.Entity);
            }

            name = nextName;
            reach = nextReach;
            aimed = nextAimed;
            // Written aside and kept as it was when it reads the same: a view that moves by a hair costs no words.
            var shown = look.Sight(new Thing(name, box, true, reach, next), out var distance);
            var same = shown == Shown && (shown == Shown.None
                || (look.Text.Equals(Sighting.Text.AsSpan()) && MathF.Round(distance * 10f) == Sighting.Printed));
            Shown = shown;
            Sighting = shown == Shown.None ? default : new Sighting(distance, same ? Sighting.Text : look.Text.ToString());
            return !same;
        }

        // Whether what shows of the sword may have moved: its place, or a collider's pose or presence. A collider
        // added or taken away comes with a new collider list from the sword.
        private bool Moved(HalvSword next)
        {
            var list = next.PickupColliders;
            var at = next.Xform.Position;
            var moved = !ReferenceEquals(list, colliders) || at != place;
            colliders = list;
            place = at;
            if (poses.Length != list.Length)
            {
                poses = new Mat4[list.Length];
                moved = true;
            }

            for (var i = 0; i < list.Length; i++)
            {
                var hull = list[i];
                var pose = hull.IsAlive && hull.Entity.Active ? hull.Xform.LocalToWorld : default;
                if (pose != poses[i])
                {
                    poses[i] = pose;
                    moved = true;
                }
            }

            return moved;
        }
    }

    /// <summary>One look from the camera: where each thing shows on the view line, and how it reads there.</summary>
    private readonly struct Look(HalvBraskRoom room, Camera camera, Vec3 eye, Vec3 forward, Vec3 flat, Component? aimed, StringBuilder text)
    {
        public Vec3 Eye => eye;

        public Component? Aimed => aimed;

        /// <summary>What the last <see cref="Sight"/> wrote for its thing.</summary>
        public StringBuilder Text => text;

        /// <summary>Where the thing shows from here; its words go to <see cref="Text"/>.</summary>
        public Shown Sight(in Thing thing, out float distance)
        {
            text.Clear();
            distance = Vec3.Distance(eye, thing.At);
            if (distance > Range)
            {
                return Shown.None;
            }

            var v = camera.WorldToViewport(thing.At);
            var inView = v.z > camera.Near && v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f;
            if (!inView && !thing.AlsoOutOfView)
            {
                return Shown.None;
            }

            text.Append(thing.Name).Append(' ').Append(CultureInfo.InvariantCulture, $"{distance:0.0}").Append(" m ");
            Bearing(text, flat, thing.At - eye);
            Elevation(text, forward, thing.At - eye);
            if (!inView)
            {
                return Shown.Around;
            }

            if (!ReferenceEquals(thing.Source, aimed) && !Reaches(room, thing, eye, camera.Orthographic ? 0f : camera.Near))
            {
                text.Append(OutOfReach);
            }

            return Shown.InView;
        }
    }

    /// <summary>One list of the view line, made again only when what it prints changed.</summary>
    private sealed class Line(string label)
    {
        private readonly List<Sighting> others = [];
        private readonly List<Sighting> merged = [];
        private string text = string.Empty;
        private int swordsVersion = -1;

        /// <param name="now">The sightings of the stations and wares, as they read now.</param>
        /// <param name="swords">The swords' sightings, sorted.</param>
        /// <param name="version">Which change of the swords' sightings <paramref name="swords"/> is.</param>
        public string Text(List<Sighting> now, List<Sighting> swords, int version)
        {
            now.Sort(Order);
            if (version == swordsVersion && now.Count == others.Count && now.Zip(others).All(p => p.First.ReadsAs(p.Second)))
            {
                return text;
            }

            swordsVersion = version;
            others.Clear();
            others.AddRange(now);
            merged.Clear();
            int a = 0, b = 0;
            while (a < now.Count || b < swords.Count)
            {
                merged.Add(b >= swords.Count || (a < now.Count && Order(now[a], swords[b]) <= 0) ? now[a++] : swords[b++]);
            }

            text = label + List(merged);
            return text;
        }
    }

    /// <summary>Follows the held sword once the furnace has heated it: the anvil takes it from then on.</summary>
    public const string Heated = " (heated)";

    /// <summary>The things of the room a player can act on now, named from the scene.</summary>
    public static IEnumerable<Thing> Things(HalvBraskRoom room) => Things(room, SceneObjects.Find(room.World));

    private static IEnumerable<Thing> Things(HalvBraskRoom room, SceneObjects scene)
    {
        foreach (var station in scene.Stations)
        {
            yield return new Thing(StationName(station), Box(station.Entity), true, StationReach, station);
        }

        foreach (var sword in room.Swords)
        {
            if (sword != null && Listed(sword))
            {
                yield return new Thing(SwordName(sword), Box(sword.Entity), true, ReachOf(room, sword), sword);
            }
        }

        foreach (var thing in Others(room, scene, stations: false))
        {
            yield return thing;
        }
    }

    private static bool Listed(HalvSword sword) => sword.IsAlive && sword.Entity.Active
        && sword.place is HalvSword.Place.Floor or HalvSword.Place.Anvil or HalvSword.Place.Tribute or HalvSword.Place.Heating;

    // A sword on the anvil or in the furnace is not picked up: E works the station it lies in.
    private static float ReachOf(HalvBraskRoom room, HalvSword sword) => room.CanPickSword(sword) ? SwordReach : StationReach;

    // Everything but the swords, which the listing follows one by one.
    private static IEnumerable<Thing> Others(HalvBraskRoom room, SceneObjects scene, bool stations = true)
    {
        foreach (var station in stations ? scene.Stations : [])
        {
            yield return new Thing(StationName(station), Box(station.Entity), true, StationReach, station);
        }

        foreach (var slot in room.rackSlots)
        {
            if (slot != null && slot.IsAlive)
            {
                yield return new Thing(RackName(slot), Box(slot.Entity), false, StationReach, slot);
            }
        }

        foreach (var slot in room.shopSlots)
        {
            if (slot != null && slot.IsAlive && OfferName(room, slot) is { } offer)
            {
                yield return new Thing(offer, Box(slot.Entity), false, StationReach, slot);
            }
        }

        foreach (var ware in scene.Wares)
        {
            if (WareName(ware) is { } name)
            {
                // A ware's box is the trigger the crosshair meets, steady at the ware's place; its model floats about it.
                yield return new Thing(name, Box(ware.Entity), false, StationReach, ware);
            }
        }
    }

    /// <summary>What the crosshair aims at, as the room's own targeting sees it; null for nothing.</summary>
    public static string? AimName(HalvBraskRoom room) => Aimed(room) switch
    {
        BraskMerchantItem ware => WareName(ware),
        HalvSword sword => SwordName(sword),
        HalvWeaponRackSlot rack => RackName(rack),
        HalvItemSlot item => OfferName(room, item) ?? ShelfName(room, item) ?? item.Entity.Name,
        HalvBraskInteractable station => StationName(station),
        _ => null,
    };

    // The room's object E acts on now, in the order the room's own action takes them.
    private static Component? Aimed(HalvBraskRoom room)
    {
        if (room.FocusedMerchant is { } ware)
        {
            return ware;
        }

        if (room.FocusedSword is { IsAlive: true } sword)
        {
            return sword;
        }

        if (room.FocusedRack is { IsAlive: true } rack)
        {
            return rack;
        }

        if (room.FocusedItem is { IsAlive: true } item)
        {
            return item;
        }

        return room.FocusedStation is { IsAlive: true } station ? station : null;
    }

    /// <summary>
    /// Whether E reaches the thing with the crosshair turned onto the point the view line gives for it: where the ray
    /// towards that point, cast from the camera's near plane as the room casts it, first meets the thing (a sword's
    /// visible blade, as the room picks swords, or a point of a floor sword its aim assist takes; the colliders of
    /// anything else) lies within its reach. What stands in front of it is the crosshair's business, not its reach:
    /// the Aim line names that.
    /// </summary>
    private static bool Reaches(HalvBraskRoom room, Thing thing, Vec3 eye, float near)
    {
        // No point of it lies nearer than its box, and a sword's blade stays within a hand of its colliders.
        if (MathF.Sqrt(thing.Box.DistanceSquared(eye)) > thing.Reach + near + BladeMargin)
        {
            return false;
        }

        var towards = thing.At - eye;
        var length = towards.Length;
        if (length < 1e-4f)
        {
            return true;
        }

        // The crosshair's ray starts on the camera's near plane, as the room casts it.
        var direction = towards / length;
        var origin = eye + (direction * near);
        if (thing.Source is HalvSword sword)
        {
            var shape = sword.Get<BraskSwordPickShape>() ?? sword.Entity.Add<BraskSwordPickShape>();
            var onBlade = shape.Raycast(new Ray3 { origin = origin, direction = direction }, Range, out var met);
            if ((onBlade && met <= thing.Reach) || AssistReaches(room, sword, origin, direction, thing.Reach))
            {
                return true;
            }

            // A blade the ray passes beside (a curved one, aimed at its middle) counts by its middle.
            return !onBlade && length - near <= thing.Reach;
        }

        if (!room.World.TryGetService<PhysicsSpace>(out var space))
        {
            return false;
        }

        foreach (var hit in space.RayAll(origin, direction, thing.Reach, -1, TriggerUse.Include))
        {
            // The crosshair passes through swords (one hanging in a rack slot too) to what holds them.
            if (hit.Hull.Entity.IsUnder(thing.Source.Entity) && hit.Hull.Entity.InParents<HalvSword>() is null)
            {
                return true;
            }
        }

        return false;
    }

    private const float BladeMargin = 0.25f;

    // The room forgives a ray that just misses a floor sword it lets you pick up, and takes it by a point of its
    // colliders near the ray within reach: its near end, when the ray meets the blade only past the reach.
    private static bool AssistReaches(HalvBraskRoom room, HalvSword sword, Vec3 origin, Vec3 direction, float reach)
    {
        if (sword.place != HalvSword.Place.Floor || !room.CanPickSword(sword))
        {
            return false;
        }

        Span<Vec3> points = stackalloc Vec3[HalvBraskRoom.AimPointCount];
        foreach (var hull in sword.PickupColliders)
        {
            if (hull == null || !hull.IsAlive || !hull.Enabled || !hull.Entity.Active)
            {
                continue;
            }

            HalvBraskRoom.AimPoints(hull, origin, direction, points);
            foreach (var point in points)
            {
                if (!float.IsPositiveInfinity(HalvBraskRoom.AimScore(origin, direction, point, reach)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    // A station is named by its scene object: the room's stations have no language-pack names.
    private static string StationName(HalvBraskInteractable station) =>
        station.label is { Length: > 0 } label ? label : station.Entity.Name;

    internal static string SwordName(HalvSword sword)
    {
        var label = sword.DisplayLabel;
        return label.Length > 0 ? label : sword.Entity.Name;
    }

    private static string RackName(HalvWeaponRackSlot slot) =>
        slot.sword is { IsAlive: true } sword ? slot.Entity.Name + " (" + SwordName(sword) + ")" : slot.Entity.Name + " (empty)";

    private static string? OfferName(HalvBraskRoom room, HalvItemSlot slot)
    {
        var run = room.Campaign;
        if (!slot.shop || !run.shopping || !room.shopPresentationReady || (uint)slot.index >= (uint)run.offers.Length)
        {
            return null;
        }

        var offer = run.offers[slot.index];
        return offer != null && !offer.sold && BraskEconomy.Item(offer.id) is { } item ? item.LocalizedName : null;
    }

    private static string? ShelfName(HalvBraskRoom room, HalvItemSlot slot)
    {
        var relics = room.Campaign.relics;
        return !slot.shop && (uint)slot.index < (uint)relics.Length && relics[slot.index] is { id.Length: > 0 } relic
            ? BraskEconomy.Item(relic.id)?.LocalizedName : null;
    }

    private static string? WareName(BraskMerchantItem ware) =>
        ware.IsAlive && ware.Entity.Active && ware.merchant != null && ware.merchant.IsAlive && ware.merchant.Ready && ware.Offer is { sold: false } offer
            ? offer.Name : null;

    // The wall or station straight ahead at eye height. What the ray passes first and a player cannot act on (the
    // player's own body, rubble) is looked through, so only the room's walls and what E can act on are named.
    private static (string Name, float Distance)? Ahead(World world, HalvBraskRoom room, Vec3 eye, Vec3 flat)
    {
        if (flat.LengthSquared <= 1e-8f || !world.TryGetService<PhysicsSpace>(out var space))
        {
            return null;
        }

        foreach (var hit in space.RayAll(eye, flat.Normalized, Range, -1, TriggerUse.Include))
        {
            if (NameAhead(room, hit.Hull.Entity) is { } name)
            {
                return (name, hit.Distance);
            }
        }

        return null;
    }

    private static string? NameAhead(HalvBraskRoom room, Entity entity)
    {
        if (room.player is { } player && entity.IsUnder(player.Entity))
        {
            return null;
        }

        if (entity.InParents<HalvBraskInteractable>() is { } station)
        {
            return StationName(station);
        }

        if (entity.InParents<HalvSword>() is { } sword && sword.IsAlive)
        {
            return SwordName(sword);
        }

        if (entity.InParents<HalvWeaponRackSlot>() is { } rack)
        {
            return RackName(rack);
        }

        return entity.Name.EndsWith(WallSuffix, StringComparison.OrdinalIgnoreCase) ? entity.Name : null;
    }

    /// <summary>The room's walls are named so in the scene ("Back wall", "Left wall").</summary>
    private const string WallSuffix = " wall";

    private static void Bearing(StringBuilder into, Vec3 flatForward, Vec3 towards)
    {
        var angle = SignedAngle(flatForward, new Vec3(towards.x, 0f, towards.z));
        var degrees = (int)MathF.Round(MathF.Abs(angle));
        if (MathF.Abs(angle) <= AheadDegrees)
        {
            into.Append("ahead");
            return;
        }

        into.Append(MathF.Abs(angle) > 90f ? (angle > 0f ? "behind right " : "behind left ") : angle > 0f ? "right " : "left ")
            .Append(CultureInfo.InvariantCulture, $"{degrees}").Append('°');
    }

    // Up or down from the middle of the view, when it is more than a little off it.
    private static void Elevation(StringBuilder into, Vec3 forward, Vec3 towards)
    {
        var flat = MathF.Sqrt((towards.x * towards.x) + (towards.z * towards.z));
        var look = MathF.Sqrt((forward.x * forward.x) + (forward.z * forward.z));
        var d = (MathF.Atan2(towards.y, flat) - MathF.Atan2(forward.y, look)) * (180f / MathF.PI);
        if (MathF.Abs(d) >= LevelDegrees)
        {
            into.Append(d > 0f ? " up " : " down ").Append(CultureInfo.InvariantCulture, $"{(int)MathF.Round(MathF.Abs(d))}").Append('°');
        }
    }

    /// <summary>The turn from one flat direction to another, in degrees; positive turns right (clockwise seen from above).</summary>
    public static float SignedAngle(Vec3 from, Vec3 to)
    {
        var a = MathF.Atan2(from.x, from.z);
        var b = MathF.Atan2(to.x, to.z);
        var d = (b - a) * (180f / MathF.PI);
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    // The text is made once: the sort compares it for every two things at one printed distance.
    private readonly record struct Sighting(float Distance, string Text)
    {
        /// <summary>Whether the two print alike and sort alike: the text, and the distance as printed.</summary>
        public bool ReadsAs(Sighting other) => string.Equals(Text, other.Text, StringComparison.Ordinal) && Printed == other.Printed;

        public float Printed => MathF.Round(Distance * 10f);
    }

    // Nearest first by the distance as printed, then by what is printed: two things at one distance keep one order from
    // frame to frame, so a still screen stays still.
    private static int Order(Sighting a, Sighting b)
    {
        var near = a.Printed.CompareTo(b.Printed);
        return near != 0 ? near : string.CompareOrdinal(a.Text, b.Text);
    }

    private static string List(List<Sighting> things) => things.Count == 0 ? "nothing to act on" : string.Join("; ", things.Select(t => t.Text));

    // What shows of an object: its colliders' bounds, else its place.
    private static Bounds3 Box(Entity entity)
    {
        var hulls = BoxHulls;
        hulls.Clear();
        entity.InChildrenAll(hulls, false);
        if (hulls.Count == 0)
        {
            return new Bounds3 { center = entity.Xform.Position };
        }

        var bounds = hulls[0].Bounds;
        for (var i = 1; i < hulls.Count; i++)
        {
            bounds.Encapsulate(hulls[i].Bounds);
        }

        hulls.Clear();
        return bounds;
    }

    [ThreadStatic]
    private static List<Hull>? boxHulls;

    private static List<Hull> BoxHulls => boxHulls ??= [];

    /// <summary>
    /// The room and what stands in the scene to act on, found in one walk that does not enter the swords: a room
    /// with thousands of swords holds most of its objects under them, and none of these.
    /// </summary>
    private sealed class SceneObjects
    {
        public HalvBraskRoom? Room;
        public readonly List<HalvBraskInteractable> Stations = [];
        public readonly List<BraskMerchantItem> Wares = [];

        public static SceneObjects Find(World world)
        {
            var found = new SceneObjects();
            found.Walk(world.Scenes.Active);
            found.Walk(world.Scenes.Persistent);
            return found;
        }

        private void Walk(Scene scene)
        {
            for (var i = 0; i < scene.RootCount; i++)
            {
                Walk(scene.GetRoot(i));
            }
        }

        private void Walk(Entity e)
        {
            if (!e.IsAlive || !e.Active || e.Get<HalvSword>() != null)
            {
                return;
            }

            Room ??= e.Get<HalvBraskRoom>();
            e.GetAll(Stations);
            e.GetAll(Wares);
            var x = e.Xform;
            for (var i = 0; i < x.ChildCount; i++)
            {
                Walk(x.GetChild(i).Entity);
            }
        }
    }

    private static float Repeat(float degrees) => ((degrees % 360f) + 360f) % 360f;

    private static string F1(float value) => value.ToString("0.0", CultureInfo.InvariantCulture);
}
