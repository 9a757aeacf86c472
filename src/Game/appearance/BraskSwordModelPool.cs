using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Evolved models given back by swords, per template, so a swap or a restore takes a model instead of copying
/// a whole tree. A taken model is set back to its template's state: every node's pose, layer and shown state,
/// every component's enabled state, and every renderer's shared materials with its overrides cleared; the rigs
/// pose themselves afresh when the model is shown again. Colliders are not compared: the fitting replaces them.
/// A model whose tree no longer matches its template is destroyed instead of kept.
/// </summary>
public static class BraskSwordModelPool
{
    /// <summary>
    /// Models kept per template: enough for a restore that replaces a whole room of swords of one look; the
    /// swaps of play need only a few.
    /// </summary>
    public const int PerTemplate = 48;

    // Per thread, as the other appearance caches: the game has one main thread, and each test host its own.
    [ThreadStatic] private static Dictionary<Entity, Stack<Entity>>? freeByTemplate;
    [ThreadStatic] private static Entity? shelfEntity;
    [ThreadStatic] private static List<Component>? fromScratch;
    [ThreadStatic] private static List<Component>? toScratch;

    [ThreadStatic] private static OverrideBlock? block;

    private static Dictionary<Entity, Stack<Entity>> Free => freeByTemplate ??= [];

    private static OverrideBlock Block => block ??= new OverrideBlock();

    /// <summary>Models waiting for <paramref name="template"/>.</summary>
    public static int Waiting(Entity template) => Free.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>Empties the pool; its models stay where they are and go with their scene.</summary>
    public static void Reset()
    {
        freeByTemplate = null;
        shelfEntity = null;
    }

    /// <summary>A model of <paramref name="template"/> under <paramref name="parent"/>: a kept one set back, or a new copy.</summary>
    public static Entity Take(Entity template, Xform parent)
    {
        if (Free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var model = stack.Pop();
                if (!model.IsAlive || !ReferenceEquals(model.World, parent.Entity.World))
                {
                    continue;
                }

                if (!Matches(template.Xform, model.Xform))
                {
                    Entity.Destroy(model);
                    continue;
                }

                model.Xform.SetParent(parent, keepWorldPose: false);
                SetBack(template.Xform, model.Xform);
                model.SelfActive = template.SelfActive;
                return model;
            }
        }

        return Entity.Instantiate(template, parent);
    }

    /// <summary>Keeps <paramref name="model"/> hidden for the next sword that shows <paramref name="template"/>.</summary>
    public static void Give(Entity template, Entity model)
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
            stack = new Stack<Entity>(PerTemplate);
            Free[template] = stack;
        }

        if (stack.Count >= PerTemplate)
        {
            Entity.Destroy(model);
            return;
        }

        model.Xform.SetParent(shelf.Xform, keepWorldPose: false);
        stack.Push(model);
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

    private static bool Matches(Xform from, Xform to)
    {
        if (from.ChildCount != to.ChildCount)
        {
            return false;
        }

        var source = Components(from.Entity, fromScratch ??= []);
        var target = Components(to.Entity, toScratch ??= []);
        var same = source.Count == target.Count;
        for (var i = 0; same && i < source.Count; i++)
        {
            same = source[i].GetType() == target[i].GetType();
        }

        source.Clear();
        target.Clear();
        if (!same)
        {
            return false;
        }

        for (var i = 0; i < from.ChildCount; i++)
        {
            if (!Matches(from.GetChild(i), to.GetChild(i)))
            {
                return false;
            }
        }

        return true;
    }

    private static List<Component> Components(Entity entity, List<Component> into)
    {
        into.Clear();
        entity.GetAll(into);
        into.RemoveAll(static c => c is Hull || !c.IsAlive);
        return into;
    }

    private static void SetBack(Xform from, Xform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        to.Entity.Layer = from.Entity.Layer;
        to.Entity.Name = from.Entity.Name;
        if (from.Parent is not null)
        {
            to.Entity.SelfActive = from.Entity.SelfActive;
        }

        var source = Components(from.Entity, fromScratch ??= []);
        var target = Components(to.Entity, toScratch ??= []);
        for (var i = 0; i < source.Count && i < target.Count; i++)
        {
            target[i].Enabled = source[i].Enabled;
            if (source[i] is Visual shared && target[i] is Visual visual)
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
        }

        source.Clear();
        target.Clear();
        for (var i = 0; i < from.ChildCount; i++)
        {
            SetBack(from.GetChild(i), to.GetChild(i));
        }
    }
}
