using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Evolved models given back by swords, per template, so a swap or a restore takes a model instead of copying
/// a whole tree. A taken model is set back to its template's state: every node's pose, layer and shown state,
/// every component's enabled state, and every renderer's shared materials with its overrides cleared; the rigs
/// pose themselves afresh when the model is shown again. Colliders are not compared; the boxes fitted to a model
/// stay on it for the next fitting. A model whose tree no longer matches its template is destroyed instead of kept.
/// A model keeps the lit copies its last sword made of its materials: they are made the same way from the same
/// shared materials, and the colours a sword gives them go through its renderers' overrides, which are cleared.
/// </summary>
public static class BraskSwordModelPool
{
    /// <summary>
    /// Models kept per template: enough for a restore that replaces a whole room of swords of one look; the
    /// swaps of play need only a few.
    /// </summary>
    public const int PerTemplate = 48;

    // Per thread, as the other appearance caches: the game has one main thread, and each test host its own.
    [ThreadStatic] private static Dictionary<Entity, Stack<Kept>>? freeByTemplate;
    [ThreadStatic] private static Stack<Dictionary<Material, Material>>? spareCopies;
    [ThreadStatic] private static Entity? shelfEntity;

    [ThreadStatic] private static OverrideBlock? block;

    private static Dictionary<Entity, Stack<Kept>> Free => freeByTemplate ??= [];

    private static Stack<Dictionary<Material, Material>> Spares => spareCopies ??= [];

    /// <summary>A kept model and the lit copies of its shared materials, by shared material.</summary>
    private readonly record struct Kept(Entity Model, Dictionary<Material, Material> Copies);

    private static OverrideBlock Block => block ??= new OverrideBlock();

    /// <summary>Models waiting for <paramref name="template"/>.</summary>
    public static int Waiting(Entity template) => Free.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>Empties the pool; its models stay where they are and go with their scene.</summary>
    public static void Reset()
    {
        freeByTemplate = null;
        spareCopies = null;
        shelfEntity = null;
    }

    /// <summary>
    /// A model of <paramref name="template"/> under <paramref name="parent"/>: a kept one set back, or a new copy.
    /// <paramref name="copies"/> holds the caller's lit copies, none yet: a kept model's own replace them and the
    /// empty table is kept for the next model given back.
    /// </summary>
    public static Entity Take(Entity template, Xform parent, ref Dictionary<Material, Material> copies)
    {
        if (Free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var (model, kept) = stack.Pop();
                if (!model.IsAlive || !ReferenceEquals(model.World, parent.Entity.World))
                {
                    Discard(kept);
                    continue;
                }

                // Checked and set back in one walk, still on the shelf: a model found changed midway is destroyed
                // there, half set back or not.
                if (!SetBack(template.Xform, model.Xform, root: true))
                {
                    Entity.Destroy(model);
                    Discard(kept);
                    continue;
                }

                model.Xform.SetParent(parent, keepWorldPose: false);
                model.SelfActive = template.SelfActive;
                Spare(copies);
                copies = kept;
                return model;
            }
        }

        return Entity.Instantiate(template, parent);
    }

    /// <summary>
    /// Keeps <paramref name="model"/> hidden for the next sword that shows <paramref name="template"/>, with the lit
    /// copies in <paramref name="copies"/>, which then holds an empty table for the caller's next model.
    /// </summary>
    public static void Give(Entity template, Entity model, ref Dictionary<Material, Material> copies)
    {
        if (!model.IsAlive)
        {
            return;
        }

        model.SelfActive = false;
        // The shelf first: a new one empties the pool.
        var shelf = Shelf();
        if (!Free.TryGetValue(template, out var stack))
        {
            stack = new Stack<Kept>(PerTemplate);
            Free[template] = stack;
        }

        if (stack.Count >= PerTemplate)
        {
            Entity.Destroy(model);
            return;
        }

        model.Xform.SetParent(shelf.Xform, keepWorldPose: false);
        stack.Push(new Kept(model, copies));
        copies = Spares.Count > 0 ? Spares.Pop() : [];
    }

    private static void Discard(Dictionary<Material, Material> copies)
    {
        foreach (var copy in copies.Values)
        {
            if (copy.IsAlive)
            {
                copy.Destroy();
            }
        }

        Spare(copies);
    }

    private static void Spare(Dictionary<Material, Material> copies)
    {
        copies.Clear();
        if (Spares.Count < PerTemplate)
        {
            Spares.Push(copies);
        }
    }

    private static Entity Shelf()
    {
        if (shelfEntity is { IsAlive: true } kept && ReferenceEquals(kept.World, World.Current))
        {
            return kept;
        }

        // A new shelf means a new scene or world: models kept for the old one went with it.
        freeByTemplate = null;
        var shelf = new Entity("Sword models kept") { NotSaved = true, Hidden = true };
        shelf.SelfActive = false;
        shelfEntity = shelf;
        return shelf;
    }

    /// <summary>
    /// Sets <paramref name="to"/> back to <paramref name="from"/>; false when their trees differ. The colliders
    /// fitted to a model stay on it, as the last children of its root.
    /// </summary>
    private static bool SetBack(Xform from, Xform to, bool root)
    {
        if (from.ChildCount != to.ChildCount && !(root && OnlyFittedBeyond(from.ChildCount, to)))
        {
            return false;
        }

        var source = from.Entity;
        var target = to.Entity;
        if (!SameComponents(source, target))
        {
            return false;
        }

        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        target.Layer = source.Layer;
        target.Name = source.Name;
        if (from.Parent is not null)
        {
            target.SelfActive = source.SelfActive;
        }

        // Paired as the check paired them: colliders and removed components are passed over on both sides.
        var t = 0;
        for (var s = 0; s < source.ComponentCount; s++)
        {
            var shared = source.GetComponentAt(s);
            if (Skipped(shared))
            {
                continue;
            }

            var copy = target.GetComponentAt(t++);
            while (Skipped(copy))
            {
                copy = target.GetComponentAt(t++);
            }

            copy.Enabled = shared.Enabled;
            if (shared is Visual sharedVisual)
            {
                SetBack(sharedVisual, (Visual)copy);
            }
        }

        for (var i = 0; i < from.ChildCount; i++)
        {
            if (!SetBack(from.GetChild(i), to.GetChild(i), root: false))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Skipped(Component c) => c is Hull || !c.IsAlive;

    /// <summary>Whether the components of two objects, colliders and removed ones left out, pair by type.</summary>
    private static bool SameComponents(Entity source, Entity target)
    {
        var count = target.ComponentCount;
        var t = 0;
        for (var s = 0; s < source.ComponentCount; s++)
        {
            var c = source.GetComponentAt(s);
            if (Skipped(c))
            {
                continue;
            }

            while (t < count && Skipped(target.GetComponentAt(t)))
            {
                t++;
            }

            if (t == count || target.GetComponentAt(t).GetType() != c.GetType())
            {
                return false;
            }

            t++;
        }

        while (t < count && Skipped(target.GetComponentAt(t)))
        {
            t++;
        }

        return t == count;
    }

    private static void SetBack(Visual shared, Visual visual)
    {
        if (shared.SlotCount == 1 && visual.SlotCount == 1)
        {
            visual.Material = shared.Material;
        }
        else
        {
            visual.Materials = shared.Materials;
        }

        visual.ClearOverrides();
        if (shared.HasOverrides)
        {
            shared.ReadOverrides(Block);
            visual.ApplyOverrides(Block);
        }

        for (var slot = 0; slot < shared.SlotCount; slot++)
        {
            if (shared.HasSlotOverrides(slot))
            {
                shared.ReadOverrides(Block, slot);
                visual.ApplyOverrides(Block, slot);
            }
        }
    }

    private static bool OnlyFittedBeyond(int count, Xform to)
    {
        if (to.ChildCount < count)
        {
            return false;
        }

        for (var i = count; i < to.ChildCount; i++)
        {
            if (to.GetChild(i).Entity.Name != BraskSwordCollision.ObjectName)
            {
                return false;
            }
        }

        return true;
    }
}
