/*
 * Gives a sword box colliders that follow the solid meshes of its current model. Fit removes the
 * old colliders and then takes one of three routes: Refit keeps boxes already on the model that
 * match the template's recorded layout, Replay makes them again from that layout, and FitBody
 * measures the meshes, after which Record stores the result for the template. All three routes
 * leave holder entities directly under the model root, which the matching in Fitted relies on. The
 * layouts and the scratch lists are held per thread.
 */
using BraskTax.Seafood;
using BraskTax.Standalone;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>Replaces a sword's colliders by boxes fitted to its model's solid body: six slabs, and one box per moving part.</summary>
public static class BraskSwordCollision
{
    /// <summary>
    /// Also the mark by which Fit, Fitted and Refit recognise a holder, so a holder that is renamed
    /// no longer counts as fitted.
    /// </summary>
    public const string ObjectName = "Visible body collision";
    private const int BodySlabs = 6;
    /// <summary>
    /// Lower limit for each side of a box, so that a flat mesh still gets a box with some depth.
    /// </summary>
    private const float MinSize = 0.025f;

    [ThreadStatic] private static List<Hull>? hullsList;

    /// <summary>
    /// Made on first use, because an initialiser on a thread-static field runs for one thread only
    /// and the others would see null.
    /// </summary>
    private static List<Hull> hulls => hullsList ??= [];
    [ThreadStatic] private static List<MeshHolder>? filtersList;

    private static List<MeshHolder> filters => filtersList ??= [];

    // Per thread, as the model height cache: the boxes of a template's fresh model, in the model's space.
    [ThreadStatic] private static Dictionary<Entity, Layout[]>? layoutsByTemplate;

    private static Dictionary<Entity, Layout[]> Layouts => layoutsByTemplate ??= [];

    /// <summary>One holder of fitted boxes: its pose under the model root and its boxes.</summary>
    private sealed record Layout(Vec3 position, Quat rotation, Vec3 scale, (Vec3 center, Vec3 size)[] boxes);

    /// <summary>Empties the per-template box layouts.</summary>
    public static void ResetLayouts() => layoutsByTemplate = null;

    /// <summary>
    /// Fits the sword's colliders to <paramref name="model"/>. With <paramref name="template"/> (the template
    /// the model was copied from, newly copied or set back to it), the boxes are measured once per template.
    /// </summary>
    public static void Fit(HalvSword? sword, Entity? model, Entity? template = null)
    {
        if (sword is null || !sword.IsAlive)
        {
            return;
        }

        // Null when the model is missing, dead or has no body node. The sword then loses its old
        // colliders and gets no new ones.
        var body = model is { IsAlive: true } ? model.Xform.Find(BraskWeaponGeometry.BodyPath) : null;
        Layout[]? known = null;
        // Known is filled as soon as the template has a layout, even if the model's boxes fail the
        // match. That case leaves keep false and known set, which selects Replay below.
        var keep = body is not null && template is not null && Layouts.TryGetValue(template, out known) && Fitted(model!, known);
        hulls.Clear();
        sword.Entity.InChildrenAll(hulls, includeInactive: true);
        foreach (var hull in hulls)
        {
            // When boxes are kept, a collider survives only if it sits on a holder directly under
            // this model's root; colliders elsewhere on the sword still go.
            if (!keep || hull.Entity.Name != ObjectName || !ReferenceEquals(hull.Xform.Parent, model!.Xform))
            {
                hull.Enabled = false;
                Entity.Destroy(hull);
            }
        }

        hulls.Clear();
        if (body is not null)
        {
            if (keep)
            {
                Refit(sword, model!);
            }
            else if (known is not null)
            {
                Replay(sword, model!, known);
            }
            else
            {
                var made = new List<Entity>();
                FitBody(sword, model!, body, made);
                if (template is not null)
                {
                    // Without a template there is no key to store under, so such a model is
                    // measured on each call.
                    Layouts[template] = Record(made);
                }
            }
        }

        // Needed on every route, even without a body, because the set of colliders or their state
        // has changed.
        sword.RefreshPickupColliders();
    }

    // A model given back to its pool keeps its boxes: when they are the template's layout, box for box, the next
    // fitting only sets them for the sword's place instead of making them again.
    private static bool Fitted(Entity model, Layout[] layouts)
    {
        var node = model.Xform;
        // The holders must be the last children. With 9 children and 3 layouts, first is 6:
        // children 0 to 5 must not carry the holder name, and children 6 to 8 must match layouts 0
        // to 2 in order.
        var first = node.ChildCount - layouts.Length;
        if (first < 0)
        {
            return false;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).Entity;
            var fitted = child.Name == ObjectName;
            // The comparison binds tighter than the inequality, so this rejects a holder before
            // first and any other child from first on.
            if (fitted != i >= first)
            {
                return false;
            }

            if (fitted && !Same(child, layouts[i - first]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Same(Entity holder, Layout layout)
    {
        // Exact equality works here because Record read these values back from the placed holder,
        // so an untouched holder still has the same numbers.
        if (!holder.IsAlive || holder.Xform.ChildCount != 0 || holder.Xform.LocalPosition != layout.position
            || holder.Xform.LocalRotation != layout.rotation || holder.Xform.LocalScale != layout.scale)
        {
            return false;
        }

        var boxes = 0;
        for (var i = 0; i < holder.ComponentCount; i++)
        {
            // Any component other than a live box fails the match, which is what allows the plain
            // cast in Refit. The count is checked before the layout is indexed, so a surplus box
            // is rejected without running past the array.
            if (holder.GetComponentAt(i) is not BoxHull box || !box.IsAlive || boxes >= layout.boxes.Length
                || box.Center != layout.boxes[boxes].center || box.Size != layout.boxes[boxes].size)
            {
                return false;
            }

            boxes++;
        }

        // Catches a holder that has fewer boxes than the layout.
        return boxes == layout.boxes.Length;
    }

    /// <summary>
    /// Leaves poses and sizes alone and sets only what depends on the sword: layer, trigger and
    /// enabled state.
    /// </summary>
    private static void Refit(HalvSword sword, Entity model)
    {
        var solid = Solid(sword);
        var trigger = sword.place == HalvSword.Place.Tribute;
        var node = model.Xform;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var holder = node.GetChild(i).Entity;
            if (holder.Name != ObjectName)
            {
                continue;
            }

            holder.Layer = sword.Entity.Layer;
            holder.SelfActive = true;
            for (var k = 0; k < holder.ComponentCount; k++)
            {
                var box = (BoxHull)holder.GetComponentAt(k);
                box.Trigger = trigger;
                box.Enabled = solid;
            }
        }
    }

    /// <summary>
    /// Has to run after Build has moved the holders under the model root, since the local poses
    /// stored here are relative to that root.
    /// </summary>
    private static Layout[] Record(List<Entity> holders)
    {
        var layouts = new Layout[holders.Count];
        for (var i = 0; i < holders.Count; i++)
        {
            var holder = holders[i];
            var boxes = holder.GetAll<BoxHull>();
            var fitted = new (Vec3, Vec3)[boxes.Count];
            for (var k = 0; k < boxes.Count; k++)
            {
                fitted[k] = (boxes[k].Center, boxes[k].Size);
            }

            layouts[i] = new Layout(holder.Xform.LocalPosition, holder.Xform.LocalRotation, holder.Xform.LocalScale, fitted);
        }

        return layouts;
    }

    /// <summary>
    /// Repeats the recorded holders and boxes in their stored order, without reading meshes; Fitted
    /// later compares them in that same order.
    /// </summary>
    private static void Replay(HalvSword sword, Entity model, Layout[] layouts)
    {
        var solid = Solid(sword);
        var trigger = sword.place == HalvSword.Place.Tribute;
        foreach (var layout in layouts)
        {
            var holder = new Entity(ObjectName, model.Xform) { Layer = sword.Entity.Layer };
            holder.Xform.LocalPosition = layout.position;
            holder.Xform.LocalRotation = layout.rotation;
            holder.Xform.LocalScale = layout.scale;
            foreach (var (center, size) in layout.boxes)
            {
                var box = holder.Add<BoxHull>();
                box.Center = center;
                box.Size = size;
                box.Trigger = trigger;
                box.Enabled = solid;
            }
        }
    }

    /// <summary>
    /// In any other place the boxes exist but are switched off. On the floor they are solid, and in
    /// tribute they are enabled as triggers.
    /// </summary>
    private static bool Solid(HalvSword sword) => sword.place is HalvSword.Place.Floor or HalvSword.Place.Tribute;

    private static void FitBody(HalvSword sword, Entity model, Xform body, List<Entity> made)
    {
        var moving = MovingParts(model, body);
        var groups = new List<(Xform node, List<Bounds3> boxes)> { (body, []) };
        filters.Clear();
        body.Entity.InChildrenAll(filters, includeInactive: true);
        foreach (var filter in filters)
        {
            if (filter.Mesh is not { } mesh || filter.Get<MeshVisual>() is not { } renderer || !BraskWeaponGeometry.IsSolid(renderer, model.Xform))
            {
                continue;
            }

            var group = body;
            foreach (var part in moving)
            {
                // Picks the innermost moving part above the mesh, whatever the list order. For a
                // mesh under blade B under rotor A, A then B narrows the group to B; with B first,
                // A is not below B and the group stays B.
                if (filter.Xform.IsChildOf(part) && part.IsChildOf(group))
                {
                    group = part;
                }
            }

            var m = group.WorldToLocal * filter.Xform.LocalToWorld;
            var local = mesh.Bounds;
            // All eight corners are carried into the group's space, because a rotated mesh box
            // would not be enclosed by its transformed minimum and maximum alone.
            var box = Bounds3.At(m.TransformPoint(BraskWeaponGeometry.Corner(local, 0)));
            for (var i = 1; i < 8; i++)
            {
                box.Encapsulate(m.TransformPoint(BraskWeaponGeometry.Corner(local, i)));
            }

            var index = groups.FindIndex(g => ReferenceEquals(g.node, group));
            if (index < 0)
            {
                groups.Add((group, [box]));
            }
            else
            {
                groups[index].boxes.Add(box);
            }
        }

        filters.Clear();
        var solid = Solid(sword);
        var trigger = sword.place == HalvSword.Place.Tribute;
        foreach (var (node, boxes) in groups)
        {
            // The body's group is opened in advance and stays empty when all solid meshes belong
            // to moving parts; no holder is made for it then.
            if (boxes.Count > 0)
            {
                made.Add(Build(sword, model, node, boxes, ReferenceEquals(node, body) ? BodySlabs : 1, solid, trigger));
            }
        }
    }

    private static List<Xform> MovingParts(Entity model, Xform body)
    {
        var parts = new List<Xform>();
        void Add(List<Xform?> list)
        {
            foreach (var p in list)
            {
                // The rig lists may hold dead entries, nodes outside the body, or the same node
                // twice; such entries are passed over.
                if (p.IsAlive() && p!.IsChildOf(body) && !parts.Contains(p))
                {
                    parts.Add(p);
                }
            }
        }

        if (model.Get<EvolutionRig>() is { } rig)
        {
            Add(rig.blades);
            Add(rig.rotors);
            Add(rig.pistons);
            Add(rig.pressJaws);
        }

        if (model.Get<RunebladeRig>() is { } rune)
        {
            Add(rune.rotors);
            Add(rune.satellites);
            Add([rune.surgeRoot]);
        }

        if (model.Get<SeafoodPresentation>() is { } sea)
        {
            Add(sea.tassels);
            Add(sea.fragments);
        }

        return parts;
    }

    private static Entity Build(HalvSword sword, Entity model, Xform node, List<Bounds3> boxes, int slabs, bool enabled, bool trigger)
    {
        // Needs at least one box, which the caller has checked.
        var all = boxes[0];
        foreach (var b in boxes)
        {
            all.Encapsulate(b);
        }

        var holder = new Entity(ObjectName, node) { Layer = sword.Entity.Layer };
        // Created under the node to take over its pose, then moved to the model root with that
        // pose kept. The boxes are thus aligned with the part but do not follow its later
        // movement.
        holder.Xform.SetParent(model.Xform, keepWorldPose: true);
        // For a body from y 0 to 1.2 and six slabs, each is 0.2 high and slab 2 covers 0.4 to 0.6.
        var height = (all.Max.y - all.Min.y) / slabs;
        for (var k = 0; k < slabs; k++)
        {
            var lo = all.Min.y + height * k;
            // The last slab ends at the exact top, so rounding in the sums cannot cut off a thin
            // strip.
            var hi = k == slabs - 1 ? all.Max.y : lo + height;
            var any = false;
            var slab = default(Bounds3);
            foreach (var b in boxes)
            {
                // Touching the slab's edge counts as overlap, so a box with no height that lies on
                // an edge is still covered.
                if (b.Max.y < lo || b.Min.y > hi)
                {
                    continue;
                }

                // Cut in height only. The slab's width and depth come from the full extent of each
                // mesh box that reaches into it.
                var cut = Bounds3.FromMinMax(new Vec3(b.Min.x, MathF.Max(b.Min.y, lo), b.Min.z), new Vec3(b.Max.x, MathF.Min(b.Max.y, hi), b.Max.z));
                if (any)
                {
                    slab.Encapsulate(cut);
                }
                else
                {
                    slab = cut;
                    any = true;
                }
            }

            // A gap between meshes gets no box, so a holder can have fewer boxes than slabs.
            if (!any)
            {
                continue;
            }

            var box = holder.Add<BoxHull>();
            box.Center = slab.center;
            var size = slab.Size;
            box.Size = new Vec3(MathF.Max(MinSize, size.x), MathF.Max(MinSize, size.y), MathF.Max(MinSize, size.z));
            box.Trigger = trigger;
            box.Enabled = enabled;
        }

        return holder;
    }
}
