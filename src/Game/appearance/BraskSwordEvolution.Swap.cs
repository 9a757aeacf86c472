// BraskSwordEvolution: the model swap when the appearance id changes: template choice, rigs, contact, lit copies, height and ward mark.
using BraskTax.Funerary;
using BraskTax.Seafood;
using BraskTax.Standalone;
using BraskTax.WorldTree;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;

public partial class BraskSwordEvolution
{
    private const string LivingSurface = "BraskTax/WorldTree/LivingSurface";
    private const string CitadelSurface = "BraskTax/CitadelSurface";
    private const string SeafoodSurface = "BraskTax/SeafoodSurface";

    [ThreadStatic] private static List<MeshHolder>? scanFilterList;

    private static List<MeshHolder> scanFilters => scanFilterList ??= [];

    /// <summary>Recomputes the appearance id and swaps the model when it changed.</summary>
    public void SyncAppearance()
    {
        if (!initialized || sword is null || !sword.IsAlive || sword.broken)
        {
            return;
        }

        var id = IdOf(sword);
        if (Current is not null && id == AppearanceId)
        {
            return;
        }

        if (!ChooseEntry(id, out var template, out var displayName))
        {
            return;
        }

        var hadModel = Current is not null;
        var now = Clock.Time;
        var metamorphosis = Get<BraskSwordMetamorphosis>();
        var captured = false;
        if (hadModel && !BraskReworkRules.FeverVisible(sword.effects, now))
        {
            metamorphosis ??= Entity.Add<BraskSwordMetamorphosis>();
            metamorphosis.CaptureOld(Current);
            captured = true;
        }

        if (Current is { } old)
        {
            GiveModelBack(old, captured);
        }

        DestroyLitCopies();
        var model = BraskSwordModelPool.Take(template, Xform, ref litCopies);
        currentTemplate = template;
        model.Name = "Evolution / " + displayName;
        current = model;
        Wire(model, template, id);

        AppearanceId = id;
        DisplayName = displayName;
        if (hadModel)
        {
            EvolutionCount++;
            ApplyPose(true);
            pendingImpact = true;
            BraskSwordCollision.Fit(sword, model, template);
            if (metamorphosis is { IsAlive: true } && !BraskReworkRules.FeverVisible(sword.effects, now))
            {
                ApplyMaterials();
                metamorphosis.Reveal(model);
            }
        }
        else
        {
            ApplyPose(true);
            BraskSwordCollision.Fit(sword, model, template);
        }

        if (room is { IsAlive: true } && Outline(room) is { } shown)
        {
            shown.RefreshSword(sword.Entity);
        }
    }

    // The room's outline, searched for again only once the one found is gone: components are added after the
    // ones there, so the first of the room's outlines stays the first while it lives.
    private BraskInteractionOutline? Outline(HalvBraskRoom on)
    {
        if (outline is not { IsAlive: true } known || !ReferenceEquals(known.Entity, on.Entity))
        {
            outline = on.Get<BraskInteractionOutline>();
        }

        return outline;
    }

    private bool ChooseEntry(int id, out Entity template, out string displayName)
    {
        var s = Math.Clamp(Math.Max(sword!.grade, sword.highestVisualGrade) / 2, 0, 10);
        template = null!;
        displayName = string.Empty;
        if (sword.funerary && Stage(funeraryPrefabs, s) is { } f)
        {
            template = f;
            displayName = f.Get<FuneraryRig>()?.displayName ?? string.Empty;
            return true;
        }

        if (sword.seafood && Stage(seafoodPrefabs, s) is { } sea)
        {
            template = sea;
            displayName = SeafoodPresentation.NameOf(s);
            return true;
        }

        if (sword.worldTree && Stage(worldTreePrefabs, s) is { } w)
        {
            template = w;
            displayName = w.Get<WorldTreeRig>()?.displayName ?? string.Empty;
            return true;
        }

        var entries = catalogue?.entries;
        if (entries is null)
        {
            return false;
        }

        foreach (var entry in entries)
        {
            if (entry is not null && entry.id == id)
            {
                if (entry.prefab is not { IsAlive: true } prefab)
                {
                    return false;
                }

                template = prefab;
                displayName = entry.displayName ?? string.Empty;
                return true;
            }
        }

        return false;
    }

    private static Entity? Stage(Entity?[] templates, int s) =>
        s < templates.Length && templates[s] is { IsAlive: true } t ? t : null;

    /// <summary>Steps 9 to 16 of a swap: rigs, contact, scale and layer, lit copies, height and ward mark.</summary>
    private void Wire(Entity model, Entity template, int id)
    {
        // The rigs and mounts on the model root, each the first of its kind, in one pass over its components.
        EvolutionGameMount? mount = null;
        RunebladeGameMount? runeMount = null;
        tree = null;
        citadel = null;
        seafood = null;
        funerary = null;
        evolution = null;
        rune = null;
        clips = null;
        for (var i = 0; i < model.ComponentCount; i++)
        {
            var c = model.GetComponentAt(i);
            if (!c.IsAlive)
            {
                continue;
            }

            mount ??= c as EvolutionGameMount;
            runeMount ??= c as RunebladeGameMount;
            tree ??= c as WorldTreeRig;
            citadel ??= c as CitadelPresentation;
            seafood ??= c as SeafoodPresentation;
            funerary ??= c as FuneraryRig;
            evolution ??= c as EvolutionRig;
            rune ??= c as RunebladeRig;
            clips ??= c as ClipPlayer;
        }

        if (tree is not null)
        {
            contactAnchor = tree.contact;
            contactInModel = tree.contact.IsAlive() ? model.Xform.PointToLocal(tree.contact!.Position) : Vec3.Zero;
        }
        else if (mount is not null)
        {
            mount.Enabled = false;
            contactInModel = mount.contactInModel;
            contactAnchor = mount.contactAnchor;
        }
        else
        {
            contactAnchor = null;
            contactInModel = runeMount is not null ? runeMount.contactInModel : AuthoredContact(model, template, id);
        }

        if (runeMount is not null)
        {
            runeMount.Enabled = false;
        }

        visual = model.Xform.FindChild("Visual");

        model.Xform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        metals.Clear();
        materials.Clear();
        surfaces.Clear();
        writtenVersions.Clear();
        materialBindingKnown = false;
        Prepare(model.Xform, Entity.Layer);

        top = MeasureTop(model, template);
        PlaceWard(model);
    }

    // A template whose id lies beyond the authored contacts (a special sword falling through to the catalogue)
    // takes the top centre of its body instead of failing the swap every frame. The gap is in the data, so it is
    // logged once per model template, not on every swap of every sword.
    private Vec3 AuthoredContact(Entity model, Entity template, int id)
    {
        if (id >= 1 && id <= authoredContacts.Length)
        {
            return authoredContacts[id - 1];
        }

        var bounds = BraskWeaponGeometry.BoundsIn(model.Xform);
        var contact = bounds == default ? MissingContact : new Vec3(bounds.center.x, bounds.Max.y, bounds.center.z);
        if (ContactGapReported.TryAdd(template, template))
        {
            Log.Warning($"Sword evolution: no contact point for appearance id {id}; the top of its body is used.");
        }

        return contact;
    }

    /// <summary>Puts every part of the model on the sword's layer and gives its lit renderers their lit copies, in one walk.</summary>
    private void Prepare(Xform node, int layer)
    {
        var entity = node.Entity;
        entity.Layer = layer;
        for (var i = 0; i < entity.ComponentCount; i++)
        {
            if (entity.GetComponentAt(i) is Visual { IsAlive: true } renderer)
            {
                Light(renderer);
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Prepare(node.GetChild(i), layer);
        }
    }

    private void Light(Visual renderer)
    {
        if (renderer.Kind != VisualKind.Mesh || renderer.Material is not { } shared)
        {
            return;
        }

        var shaderName = shared.Shader?.Name;
        if (shaderName is not (ShaderCatalogue.Lit or LivingSurface or CitadelSurface or SeafoodSurface))
        {
            return;
        }

        if (!litCopies.TryGetValue(shared, out var copy) || !copy.IsAlive)
        {
            copy = new Material(shared) { Name = shared.Name };
            if (shaderName is not (CitadelSurface or SeafoodSurface) && tree is null)
            {
                if (!shared.HasKeyword("_EMISSION"))
                {
                    copy.SetColor(EmissionColor, Rgba.Black);
                }

                BraskMetalFinish.Configure(copy);
            }

            copy.SetKeyword("_EMISSION", true);
            litCopies[shared] = copy;
        }

        renderer.Material = copy;
        metals.Add(renderer);
        materials.Add(copy);
        surfaces.Add(new Surface(copy.GetColor(BaseColor), copy.GetColor(EmissionColor), copy.GetFloat(Metallic) >= 0.45f));
        writtenVersions.Add(-1);
    }

    private static float MeasureTop(Entity model, Entity template)
    {
        if (ModelHeights.TryGetValue(template, out var cached))
        {
            return cached;
        }

        var highest = 0f;
        if (model.Xform.Find(BraskWeaponGeometry.BodyPath) is { } body)
        {
            var toModel = model.Xform.WorldToLocal;
            scanFilters.Clear();
            body.Entity.InChildrenAll(scanFilters);
            foreach (var filter in scanFilters)
            {
                if (filter.Mesh is not { } mesh || !BraskWeaponGeometry.IsSolid(filter.Get<Visual>(), model.Xform))
                {
                    continue;
                }

                HeightVertices.Clear();
                mesh.GetVertices(HeightVertices);
                var m = toModel * filter.Xform.LocalToWorld;
                foreach (var v in HeightVertices)
                {
                    highest = MathF.Max(highest, m.TransformPoint(v).y);
                }
            }

            scanFilters.Clear();
        }

        HeightVertices.Clear();
        ModelHeights[template] = highest;
        return highest;
    }

    /// <summary>
    /// Gives the shown model back to the pool with its lit copies and fitted colliders: the ward mark stays with the
    /// sword, and a cross-fade still following the model ends unless it has just captured it.
    /// </summary>
    private void GiveModelBack(Entity model, bool captured)
    {
        KeepWard();
        if (!captured && Get<BraskSwordMetamorphosis>() is { } metamorphosis)
        {
            metamorphosis.Clear();
        }

        if (currentTemplate is { IsAlive: true } template)
        {
            BraskSwordModelPool.Give(template, model, ref litCopies);
        }
        else
        {
            model.SelfActive = false;
            Entity.Destroy(model);
        }

        currentTemplate = null;
    }

    /// <summary>Lifts the ward mark off a model about to go: the mark is the sword's own and moves to the next model.</summary>
    private void KeepWard()
    {
        if (ward is { IsAlive: true } mark)
        {
            mark.Xform.SetParent(Xform, keepWorldPose: false);
        }
    }

    private void PlaceWard(Entity model)
    {
        // Under the model root when the model has no "Visual", so the mark goes with the model.
        var parent = visual.IsAlive() ? visual! : model.Xform;
        if (ward is { IsAlive: true } kept && !kept.Xform.IsChildOf(model.Xform))
        {
            kept.Xform.SetParent(parent, keepWorldPose: false);
            kept.SelfActive = sword!.effects.wardArmed;
            return;
        }

        ward = null;
        if (Assets.Load<Entity>(WardPath) is not { } template)
        {
            return;
        }

        var mark = Entity.Instantiate(template, parent);
        mark.Name = "Armed ward";
        mark.Xform.LocalPosition = new Vec3(0.13f, 0.35f, -0.13f);
        mark.Xform.LocalScale = new Vec3(0.2f, 0.2f, 0.2f);
        foreach (var hull in mark.InChildrenAll<Hull>())
        {
            hull.Enabled = false;
            Entity.Destroy(hull);
        }

        mark.SelfActive = sword!.effects.wardArmed;
        ward = mark;
    }
}
