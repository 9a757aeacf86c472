/*
 * Exercises the visible model of a sword: swaps between catalogue models, the cross-fade,
 * awakenings, colliders, anvil work, damage, heat, fever and missing data. A test changes the
 * state of a HalvSword, then calls SyncAppearance, which swaps at once, or steps the host, which
 * brings the look up to date within the frame. The look follows the highest grade reached, so
 * going back down needs highestVisualGrade reset first. Models put away by a swap are kept and may
 * go to another sword, which is why used swords are compared with fresh ones.
 */
using BraskTax.Standalone;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Appearance;

[Collection(AppearanceCollection.Name)]
public sealed class SwordEvolutionTests : AppearanceFixture
{
    private static readonly int BaseColor = ShaderIds.Of("_BaseColor");
    private static readonly int EmissionColor = ShaderIds.Of("_EmissionColor");

    /// <summary>
    /// Looks the blade up afresh on each call, because a swap replaces Current and an earlier
    /// result would belong to the model put away. It needs a current model with the path
    /// Visual/Body/Blade and fails on a null otherwise.
    /// </summary>
    private static MeshVisual Blade(BraskSwordEvolution evolution) =>
        evolution.Current!.Xform.Find("Visual/Body/Blade")!.Entity.Get<MeshVisual>()!;

    [Fact]
    public void A_new_sword_shows_its_first_model_at_once_without_cross_fade_or_awakening()
    {
        var sword = Sword();
        var evolution = sword.Evolution!;

        Assert.Equal(1, evolution.AppearanceId);
        Assert.Equal("Evolution / 낡은 검", evolution.Current!.Name);
        Assert.Equal("낡은 검", evolution.DisplayName);
        Assert.False(sword.steel!.Enabled);
        Assert.Null(sword.Get<BraskSwordMetamorphosis>());
        Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), evolution.Current.Xform.LocalScale);
        Assert.Equal(1f, evolution.Top, 4);
        // The count covers changes from one model to another, so putting on the first model leaves
        // it at 0.
        Assert.Equal(0, evolution.EvolutionCount);

        // Colliders fitted to the body: six slabs; the sword's own box is gone.
        Host.Step();
        var boxes = evolution.Current.InChildrenAll<BoxHull>(includeInactive: true);
        Assert.Equal(6, boxes.Count);
        Assert.All(boxes, b => Assert.True(b.Enabled));
        // Inactive objects are searched too, so a hull that was merely switched off outside the
        // model would still fail the check.
        Assert.DoesNotContain(sword.Entity.InChildrenAll<Hull>(includeInactive: true), h => !h.Entity.IsUnder(evolution.Current));

        // The lit copy takes the finish: hot metal, emission kept.
        var blade = Blade(evolution);
        Assert.NotEqual("Engine/Lit", blade.Material!.Shader!.Name);
        Assert.True(blade.Material.HasKeyword("_EMISSION"));
    }

    [Fact]
    public void Crossing_a_stage_swaps_with_the_cross_fade_and_awakens_the_new_rig_an_after_frame_later()
    {
        var sword = Sword();
        var evolution = sword.Evolution!;
        var rigged = Model("Rigged", 1.3f, root => root.Add<EvolutionRig>());
        // The sword has already built its model for id 1, so replacing the entry for id 38 now is
        // early enough: the swap below is what first asks for it.
        Set.catalogue.entries.First(e => e.id == 38).prefab = rigged;
        var first = evolution.Current!;

        sword.grade = 2;
        evolution.SyncAppearance();

        Assert.Equal(38, evolution.AppearanceId);
        Assert.Equal(1, evolution.EvolutionCount);
        // The old model is switched off rather than destroyed, which is what lets a later swap
        // bring it back.
        Assert.False(first.SelfActive);
        var fade = sword.Get<BraskSwordMetamorphosis>()!;
        Assert.True(fade.Playing);
        Assert.Single(fade.OldShapes);
        Assert.Single(fade.NewShapes);
        // The silhouettes stand in for the blade while the fade plays, so the real renderer has to
        // stay off or both would be drawn.
        Assert.False(Blade(evolution).Enabled);
        var rig = evolution.Current!.Get<EvolutionRig>()!;
        // The swap itself has already happened, but the awakening waits for the frame to run,
        // hence 0 here and 1 after the step.
        Assert.Equal(0, rig.AwakeningCount);

        Host.Step();
        Assert.Equal(1, rig.AwakeningCount);

        Host.StepSeconds(0.62f);
        Assert.False(fade.Playing);
        Assert.True(Blade(evolution).Enabled);
        // The fade is over by now, but the silhouette objects are expected to be gone only after
        // one further step.
        Host.Step();
        Assert.DoesNotContain(sword.Entity.InChildrenAll<MeshVisual>(), r => r.Name is "Forming steel" or "Previous steel silhouette");
    }

    [Fact]
    public void A_swap_lays_each_silhouette_on_the_part_it_copies_in_its_colours_and_holds_back_the_other_renderers()
    {
        // A turned, scaled sword, and a new model whose blade sits under a turned and scaled body beside an aura line.
        Set.catalogue.entries.First(e => e.id == 38).prefab = Model("Turned", 1.2f, root =>
        {
            var body = root.Xform.Find("Visual/Body")!;
            body.LocalPosition = new Vec3(0.05f, 0.1f, 0f);
            body.LocalRotation = Quat.FromEuler(10f, 30f, -5f);
            body.LocalScale = new Vec3(1.2f, 0.8f, 1.1f);
            // The aura is a line and not a mesh, so it gets no silhouette: the old and new lists
            // below hold one shape each, for the blades.
            new Entity("Aura", body).Add<LineVisual>();
        });
        var sword = Sword();
        sword.Xform.Position = new Vec3(0.4f, 1f, -0.3f);
        sword.Xform.Rotation = Quat.FromEuler(0f, 70f, 15f);
        sword.Xform.LocalScale = new Vec3(1.5f, 1.5f, 1.5f);
        var evolution = sword.Evolution!;
        Host.Step();
        var old = Blade(evolution);
        // Pose and colour are taken before the swap, since the old silhouette has to match the
        // blade as it was last seen and the old model is put away by SyncAppearance.
        var (oldPosition, oldRotation, oldScale) = (old.Xform.Position, old.Xform.Rotation, old.Xform.WorldScale);
        var oldColor = old.EffectiveColor(0, BaseColor);

        sword.grade = 2;
        evolution.SyncAppearance();

        var fade = sword.Get<BraskSwordMetamorphosis>()!;
        var blade = Blade(evolution);
        // Compares in world space, so the sword's turn and its scale of 1.5 count along with the
        // body's own. Two rotated axes, forward and up, fix the whole orientation without the sign
        // ambiguity of comparing quaternions.
        void Lies(BraskSwordMetamorphosis.Shell shell, Mesh? mesh, Vec3 position, Quat rotation, Vec3 scale, Rgba color)
        {
            var shape = shell.shape!;
            Assert.Same(mesh, shape.Entity.Get<MeshHolder>()!.Mesh);
            AssertNear(position, shape.Position);
            AssertNear(rotation * Vec3.Forward, shape.Rotation * Vec3.Forward);
            AssertNear(rotation * Vec3.Up, shape.Rotation * Vec3.Up);
            AssertNear(scale, shape.WorldScale);
            AssertColor(color, shell.materials[0].GetColor(BaseColor));
        }

        Lies(fade.OldShapes.Single(), old.Get<MeshHolder>()!.Mesh, oldPosition, oldRotation, oldScale, oldColor);
        Lies(fade.NewShapes.Single(), blade.Get<MeshHolder>()!.Mesh, blade.Xform.Position, blade.Xform.Rotation, blade.Xform.WorldScale, blade.EffectiveColor(0, BaseColor));
        Assert.False(blade.Enabled);
        var aura = evolution.Current!.InChildren<LineVisual>(includeInactive: true)!;
        Assert.False(aura.Enabled);

        // The aura is still held back at 0.2 s and has returned by 0.4 s. A renderer without a
        // silhouette must be switched off by the swap and on again by the fade, or it would show
        // beside a blade that is still forming.
        Host.StepSeconds(0.2f);
        Assert.False(aura.Enabled);
        Host.StepSeconds(0.2f);
        Assert.True(aura.Enabled);
    }

    [Fact]
    public void Swapping_back_and_forth_adds_no_objects_and_looks_and_collides_as_a_fresh_sword()
    {
        Host.Resources.Add(BraskSwordEvolution.WardPath, Host.World.Templates.Create("ward", w => Primitives.Cube("Scale", w.Xform)));
        var sword = Sword();
        var evolution = sword.Evolution!;
        // Resetting highestVisualGrade lets the look go down as well as up; without it grade 0
        // would keep the model of grade 2. The 0.7 s outlast the cross-fade, so each swap starts
        // from a settled sword.
        void SwapTo(int grade)
        {
            sword.highestVisualGrade = 0;
            sword.grade = grade;
            evolution.SyncAppearance();
            Host.StepSeconds(0.7f);
        }

        // Marks of use on the first model: a part moved and hidden, a tint left on it.
        var first = evolution.Current!;
        var blade = Blade(evolution);
        // The blade is left moved and hidden on purpose, so the comparison with a fresh sword
        // shows whether a kept model is put back in order before it is used again.
        blade.Xform.LocalPosition += new Vec3(0.3f, 0f, 0f);
        blade.Enabled = false;
        SwapTo(2);
        SwapTo(0);
        Assert.Same(first, evolution.Current);
        // Counted after one round trip, when both models exist, so the swaps that follow have to
        // manage with the objects already there.
        var objects = Objects.FindAll<Component>(includeInactive: true).Count;
        for (var i = 0; i < 5; i++)
        {
            SwapTo(2);
            SwapTo(0);
        }

        Assert.Equal(objects, Objects.FindAll<Component>(includeInactive: true).Count);
        // One round trip before the loop and five in it make 6 * 2 = 12 swaps.
        Assert.Equal(12, evolution.EvolutionCount);

        // Measured afresh, not from the per-template layout the swaps used.
        BraskSwordEvolution.ResetHeightCache();
        var fresh = Sword();
        Host.Step();
        Assert.NotEmpty(Colliders(fresh));
        // Look leaves out disabled renderers and includes positions, so a blade still hidden would
        // be missing from the list and one still moved would differ in its text.
        Assert.Equal(Look(fresh), Look(sword));
        Assert.Equal(Colliders(fresh), Colliders(sword));
        // One ward mark for each of the two swords, inactive ones included: the twelve swaps must
        // not leave further marks on the models put away.
        Assert.Equal(2, Objects.FindAll<MeshVisual>(includeInactive: true).Count(r => r.Name == "Scale"));
    }

    [Theory]
    [InlineData(HalvSword.Place.Floor)]
    [InlineData(HalvSword.Place.Tribute)]
    [InlineData(HalvSword.Place.Rack)]
    public void A_model_kept_from_another_sword_collides_for_the_place_of_the_sword_that_takes_it(HalvSword.Place place)
    {
        // Describes the boxes in local terms, with layer and trigger flag, so swords standing in
        // different spots can be compared.
        static List<string> Boxes(HalvSword sword) =>
            [.. sword.Entity.InChildrenAll<BoxHull>(includeInactive: true).Select(b => $"{b.Center} {b.Size} {b.Enabled} {b.Trigger} {b.Entity.Layer}")];

        // The first sword leaves its stage-38 model, fitted for the floor, in the pool.
        var giver = Sword();
        giver.grade = 2;
        giver.Evolution!.SyncAppearance();
        var kept = giver.Evolution.Current!;
        // With the highest grade reset, grade 0 brings back model 1 and frees the stage-38 model
        // for the next sword that asks.
        giver.highestVisualGrade = 0;
        giver.grade = 0;
        giver.Evolution.SyncAppearance();
        Host.Step();

        // The taker has to come before the fresh sword: a single stage-38 model is waiting, and
        // whichever sword swaps first receives it. Place and layer are set before the swap because
        // the colliders must suit them.
        var taker = Sword(setUp: s => s.Entity.Layer = 3);
        taker.SetPlace(place, null);
        taker.grade = 2;
        taker.Evolution!.SyncAppearance();
        Assert.Same(kept, taker.Evolution.Current);

        var fresh = Sword(setUp: s => s.Entity.Layer = 3);
        fresh.SetPlace(place, null);
        fresh.grade = 2;
        fresh.Evolution!.SyncAppearance();
        // With the kept model in use, this sword gets a newly built one, which serves as the
        // reference for the boxes and the pickup colliders.
        Assert.NotSame(kept, fresh.Evolution.Current);
        Host.Step();
        Assert.NotEmpty(Boxes(fresh));
        Assert.Equal(Boxes(fresh), Boxes(taker));
        Assert.Equal(fresh.PickupColliders.Length, taker.PickupColliders.Length);
    }

    /// <summary>
    /// One line of text per visible mesh, in hierarchy order, so two swords are equal when names,
    /// meshes, shaders, colours and world positions agree. Both have to stand at the same place for
    /// that.
    /// </summary>
    private static List<string> Look(HalvSword sword) =>
        [.. sword.Entity.InChildrenAll<MeshVisual>().Where(r => r.Enabled).Select(r =>
            $"{r.Entity.Name} {r.Get<MeshHolder>()!.Mesh?.Name} {r.Material?.Shader?.Name} {r.Material?.GetColor(BaseColor)} {r.EffectiveColor(0, EmissionColor)} {r.Xform.Position}")];

    /// <summary>
    /// Unlike Look, this keeps disabled and inactive boxes and writes their state into the text, so
    /// a collider in the wrong state shows up as a difference.
    /// </summary>
    private static List<string> Colliders(HalvSword sword) =>
        [.. sword.Entity.InChildrenAll<BoxHull>(includeInactive: true).Select(b =>
            $"{b.Entity.Name} {b.Xform.Position} {b.Center} {b.Size} {b.Enabled} {b.Trigger}")];

    [Fact]
    public void A_strike_on_the_anvil_awakens_after_the_frame_and_lifting_restores_the_work_values()
    {
        var rigged = Model("Rigged", 1.3f, root => root.Add<EvolutionRig>());
        // Replaced before the sword is made, because a new sword puts on its model for id 1 at
        // once.
        Set.catalogue.entries.First(e => e.id == 1).prefab = rigged;
        var sword = Sword();
        var evolution = sword.Evolution!;
        var player = Room.player!;
        // These values differ from the ones used at the anvil (0.08 forward, pitch 19, field of
        // view 65), so a missing restore cannot go unnoticed.
        player.workEyeOffset = new Vec3(0.1f, 0.2f, 0.3f);
        player.workLookPitch = 7f;
        player.workFieldOfView = 55f;
        var contactBefore = Room.strikeContact!.LocalPosition;

        LayOnAnvil(sword);
        Host.Step();
        Assert.True(evolution.Working);
        Assert.Equal(new Vec3(0f, 0f, 0.08f), player.workEyeOffset);
        Assert.Equal(19f, player.workLookPitch);
        Assert.Equal(65f, player.workFieldOfView);
        Assert.Equal(evolution.ContactWorld, Room.strikeContact.Position);
        Assert.True(evolution.Current!.Get<EvolutionRig>()!.workbenchMode);

        var rig = evolution.Current.Get<EvolutionRig>()!;
        Strike(sword);
        // The strike only requests the awakening; it plays once the frame has run.
        Assert.Equal(0, rig.AwakeningCount);
        Host.Step();
        Assert.Equal(1, rig.AwakeningCount);

        // The lift is written out by hand, so the sword's place and both room references change
        // together and agree when the next step reads them.
        sword.place = HalvSword.Place.Held;
        Room.OnAnvil = null;
        Room.Held = sword;
        Host.Step();
        Assert.False(evolution.Working);
        Assert.Equal(new Vec3(0.1f, 0.2f, 0.3f), player.workEyeOffset);
        Assert.Equal(7f, player.workLookPitch);
        Assert.Equal(55f, player.workFieldOfView);
        Assert.Equal(contactBefore, Room.strikeContact.LocalPosition);
        Assert.Equal(Vec3.Zero, evolution.Current.Xform.LocalPosition); // a held sword snaps to rest

        // A strike off the anvil does not awaken.
        Strike(sword);
        Host.Step();
        Assert.Equal(1, rig.AwakeningCount);
    }

    [Fact]
    public void A_damaged_sword_keeps_its_look_darkened_and_heat_glows_on_hot_metal()
    {
        var sword = Sword(11);
        var evolution = sword.Evolution!;
        Assert.Equal(8, evolution.AppearanceId);
        Host.Step();
        var blade = Blade(evolution);
        var copy = blade.Material!;
        var color = copy.GetColor(BaseColor);
        var emission = copy.GetColor(EmissionColor);
        Assert.Equal(color, blade.EffectiveColor(0, BaseColor));

        // Grade 9 falls short of the highest grade, 11, so the sword counts as damaged: the model
        // stays at id 8, base colour drops to 0.66 and emission to 0.2 of the material's values.
        sword.grade = 9;
        Host.Step();
        Assert.Equal(8, evolution.AppearanceId);
        Assert.Equal(11, sword.highestVisualGrade);
        AssertColor(color * 0.66f, blade.EffectiveColor(0, BaseColor));
        AssertColor(emission * 0.2f, blade.EffectiveColor(0, EmissionColor));

        // Back at the highest grade the darkening is gone, so the colours below show heat alone.
        sword.grade = 11;
        evolution.SetHeat(1f);
        Host.StepSeconds(1f);
        Assert.Equal(1f, evolution.Heat);
        var hot = new Rgba(1f, 0.32f, 0.045f, 1f);
        AssertColor(Rgba.Lerp(color, hot, 0.32f), blade.EffectiveColor(0, BaseColor));
        // Base colour moves 32 percent of the way to the hot colour, while emission is added to:
        // at full heat red gains 2.6, green 0.832 and blue 0.117.
        AssertColor(emission + hot * 2.6f, blade.EffectiveColor(0, EmissionColor));
    }

    [Fact]
    public void A_swap_in_fever_shows_the_rainbow_at_once_without_copies()
    {
        var sword = Sword();
        var evolution = sword.Evolution!;
        sword.effects.feverUntil = Clock.Time + 4f;
        sword.effects.feverDuration = 4f;
        // SyncAppearance is not called here; the step has to notice both the new grade and the
        // running fever.
        sword.grade = 2;
        Host.Step();

        Assert.Equal(38, evolution.AppearanceId);
        // The fade component is missing altogether, so the swap went straight to the rainbow
        // without making silhouettes.
        Assert.Null(sword.Get<BraskSwordMetamorphosis>());
        Assert.True(evolution.RainbowVisible);
        Assert.Equal("Brask/FeverRainbow", Blade(evolution).Material!.Shader!.Name);

        sword.effects.feverUntil = 0f;
        Host.Step();
        Assert.False(evolution.RainbowVisible);
        Assert.NotEqual("Brask/FeverRainbow", Blade(evolution).Material!.Shader!.Name);
    }

    [Fact]
    public void Without_the_rainbow_shader_fever_keeps_the_lit_colours()
    {
        // Marked missing before the sword exists, so no earlier lookup can have found the shader.
        Host.Resources.MarkMissing(BraskSwordEvolution.FeverRainbowShader);
        var sword = Sword(2);
        var evolution = sword.Evolution!;
        var lit = Blade(evolution).Material;
        sword.effects.feverUntil = Clock.Time + 4f;
        Host.Step(3);

        Assert.False(evolution.RainbowVisible);
        // The very same material instance must still be on the blade, and the missing shader must
        // not raise a warning.
        Assert.Same(lit, Blade(evolution).Material);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_special_sword_beyond_the_contacts_swaps_once_logs_once_and_sets_its_id()
    {
        var special = Model("Funerary fallback", 1.2f);
        Set.catalogue.entries = [.. Set.catalogue.entries, new EvolutionCatalogue.Entry { id = 3002, displayName = "장송", prefab = special }];
        // Grade 4 alone would resolve to id 39; the funerary flag takes precedence and leads to
        // 3002.
        var sword = Sword(4, s => s.funerary = true);
        var evolution = sword.Evolution!;
        var model = evolution.Current;

        Host.Step(5);

        Assert.Equal(3002, evolution.AppearanceId);
        Assert.Same(model, evolution.Current);
        // Without a contact point the top of the model serves instead: it was built 1.2 high, so
        // the contact is (0, 1.2, 0) in model space, carried into the world.
        AssertNear(model!.Xform.PointToWorld(new Vec3(0f, 1.2f, 0f)), evolution.ContactWorld);

        // The gap is the model's: a second sword and a rebuild of the first add no line.
        var second = Sword(4, s => s.funerary = true);
        evolution.RebuildAfterUndo();
        Host.Step(2);
        Assert.Equal(3002, second.Evolution!.AppearanceId);
        Assert.Single(Host.Log.Entries, e => e.Text.Contains("no contact point", StringComparison.Ordinal));
    }

    [Fact]
    public void Swaps_of_a_model_without_Visual_leave_no_ward_mark_behind()
    {
        Host.Resources.Add(BraskSwordEvolution.WardPath, Host.World.Templates.Create("ward", w => Primitives.Cube("Scale", w.Xform)));
        Set.catalogue.entries.First(e => e.id == 1).prefab = Model("Bare", 1f, withVisual: false);
        var sword = Sword();
        for (var i = 0; i < 10; i++)
        {
            // Each rebuild makes a new model, so a mark left on the old one would add up to ten
            // extra by the end.
            sword.Evolution!.RebuildAfterUndo();
            Host.Step();
        }

        // The template puts the cube directly under its root, so the cube's parent is the mark
        // itself, the object that is switched on and off.
        var marks = Objects.FindAll<MeshVisual>(includeInactive: true).Where(r => r.Name == "Scale").Select(r => r.Xform.Parent!).ToList();
        Assert.Single(marks);
        Assert.True(marks[0].IsChildOf(sword.Evolution!.Current!.Xform));
        Assert.False(marks[0].Entity.SelfActive);
        Assert.Empty(marks[0].Entity.InChildrenAll<Hull>(includeInactive: true));
        // There is no body to measure here, so the height is 0, where the ordinary model gives 1.
        Assert.Equal(0f, sword.Evolution.Top);

        sword.effects.wardArmed = true;
        Host.Step();
        Assert.True(marks[0].Entity.SelfActive);
    }

    [Fact]
    public void Missing_set_or_entry_keeps_the_plain_sword_or_the_current_model()
    {
        Host.Resources.MarkMissing(BraskSwordEvolutionSet.Path);
        var plain = Sword();
        Assert.False(plain.Evolution!.Enabled);
        Assert.True(plain.steel!.Enabled);
        Assert.Null(plain.Evolution.Current);

        // A set that was missing for one sword must be found by the next, so the failed lookup may
        // not be remembered.
        Host.Resources.Add(BraskSwordEvolutionSet.Path, Set);
        var sword = Sword(3);
        var model = sword.Evolution!.Current;
        sword.grade = 30; // id 12 has no entry
        Host.Step(3);
        // Model and id stay as they were, so the id keeps naming the model that is shown and not
        // the one that was wanted.
        Assert.Same(model, sword.Evolution.Current);
        Assert.Equal(38, sword.Evolution.AppearanceId);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_malformed_set_keeps_every_plain_sword_with_one_log_line()
    {
        Host.Resources.MarkMissing(BraskSwordEvolutionSet.Path);
        // The doubled comma and the missing closing brace make this invalid JSON, so the set is
        // present but cannot be read.
        Host.Resources.AddText(BraskSwordEvolutionSet.Path, "{\"catalogue\": {\"entries\": [ {\"id\": 1,, } ] }");
        var swords = Enumerable.Range(0, 5).Select(_ => Sword()).ToList();
        Host.Step(10);

        Assert.All(swords, sword => Assert.False(sword.Evolution!.Enabled));
        Assert.All(swords, sword => Assert.True(sword.steel!.Enabled));
        var lines = Host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToList();
        // Five swords over ten steps may share one warning; a line per sword or per frame would
        // fail.
        Assert.True(lines.Count <= 1, string.Join(" | ", lines));
    }

    /// <summary>
    /// Fraction 0 is the guard at height 0.35 and 1 is the model's top at 1; values outside are
    /// clamped, so 2 acts as 1 and -1 as 0. The angle is in radians around the blade, with x =
    /// radius * cos and z = radius * sin: a quarter turn at radius 0.1 gives x 0 and z 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f, 0.1f, 0.35f, 0f)]
    [InlineData(1f, MathF.PI / 2f, 0.1f, 0f, 1f, 0.1f)]
    [InlineData(2f, 0f, 0.2f, 0.2f, 1f, 0f)]
    [InlineData(-1f, 0f, 0.2f, 0.2f, 0.35f, 0f)]
    public void Blade_points_run_from_the_guard_to_the_model_top(float fraction, float angle, float radius, float x, float y, float z)
    {
        var evolution = Sword().Evolution!;
        AssertNear(new Vec3(x, y, z), evolution.BladeLocalPoint(fraction, angle, radius));
    }

    [Fact]
    public void Rebuilding_after_an_undo_makes_a_new_model_without_cross_fade()
    {
        var sword = Sword(2);
        var evolution = sword.Evolution!;
        var before = evolution.Current;
        // A rebuild replaces the model although the id is unchanged, and it does not count as an
        // evolution.
        evolution.RebuildAfterUndo();
        Assert.NotSame(before, evolution.Current);
        Assert.Equal(38, evolution.AppearanceId);
        Assert.Null(sword.Get<BraskSwordMetamorphosis>());
        Assert.Equal(0, evolution.EvolutionCount);
    }

    [Fact]
    public void Rebuilding_during_a_running_cross_fade_ends_the_fade_and_its_silhouettes()
    {
        var sword = Sword();
        var evolution = sword.Evolution!;
        sword.grade = 2;
        evolution.SyncAppearance();
        var fade = sword.Get<BraskSwordMetamorphosis>()!;
        Assert.True(fade.Playing);
        // Leaves the fade partway, so the rebuild meets silhouettes that are still on show and a
        // blade that is still held back.
        Host.Step(3);

        evolution.RebuildAfterUndo();
        Host.Step();
        // The pattern covers both names before the && applies, so a silhouette of either kind
        // counts only while enabled.
        var copies = sword.Entity.InChildrenAll<MeshVisual>().Count(r => r.Name is "Forming steel" or "Previous steel silhouette" && r.Enabled);
        Assert.False(fade.Playing);
        Assert.Equal(0, copies);
        Assert.True(evolution.Current!.Xform.Find("Visual/Body/Blade")!.Entity.Get<MeshVisual>()!.Enabled);
    }

    /// <summary>
    /// Each channel, alpha included, may differ by less than 0.0001, which absorbs rounding in
    /// blended and scaled colours.
    /// </summary>
    private static void AssertColor(Rgba expected, Rgba actual)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-4f && MathF.Abs(expected.g - actual.g) < 1e-4f && MathF.Abs(expected.b - actual.b) < 1e-4f && MathF.Abs(expected.a - actual.a) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");
}
