/*
 * Checks the box hulls fitted to a sword's model, and how a game mount behaves on a catalogue
 * model and on a loose one. Tests that need a special model put it in catalogue entry 1 before
 * calling Sword(), because initialization already creates the model that a grade 0 sword shows.
 * They then step the host and inspect the resulting entities. The room, player and catalogue come
 * from the fixture, which xUnit constructs anew for each test, so changes to them do not leak.
 */
using BraskTax.Standalone;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Appearance;

[Collection(AppearanceCollection.Name)]
public sealed class CollisionTests : AppearanceFixture
{
    /// <summary>A body with a blade (two meshes) holding a rotor (one mesh), both moving parts of one rig.</summary>
    private Entity RotorInBlade() => Model("Saw", 2f, root =>
    {
        // The path exists because Model builds Visual/Body by default before it invokes this
        // callback.
        var body = root.Xform.Find("Visual/Body")!;
        var blade = new Entity("Moving blade", body).Xform;
        blade.LocalPosition = new Vec3(0f, 1f, 0f);
        var plate = Primitives.Cube("Plate", blade);
        plate.Xform.LocalScale = new Vec3(0.3f, 0.5f, 0.02f);
        // The rotor hangs under the blade, so gathering all meshes below the blade would take in
        // the teeth as well.
        var rotor = new Entity("Rotor", blade).Xform;
        rotor.LocalPosition = new Vec3(0.4f, 0f, 0f);
        Primitives.Cube("Teeth", rotor).Xform.LocalScale = new Vec3(0.2f, 0.2f, 0.001f);
        var glow = new Entity("Glow", body);
        // The effect component sits on the halo's parent, so the exclusion has to reach meshes
        // below it. At 9 units wide, the halo would be obvious in any body slab.
        glow.Add<BraskWeaponEffect>();
        Primitives.Cube("Halo", glow.Xform).Xform.LocalScale = new Vec3(9f, 9f, 9f);
        var rig = root.Add<EvolutionRig>();
        rig.blades = [blade];
        rig.rotors = [rotor];
        rig.rotorSpeeds = [30f];
    });

    [Fact]
    public void A_rotor_inside_a_blade_gets_its_own_box_and_the_body_six_slabs()
    {
        Set.catalogue.entries.First(e => e.id == 1).prefab = RotorInBlade();
        var sword = Sword();
        var model = sword.Evolution!.Current!;
        Host.Step();

        // GroupBy keeps first-seen order, and the indexed checks below rely on it: body first,
        // then blade, then rotor.
        var holders = model.Xform.Entity.InChildrenAll<BoxHull>(includeInactive: true).GroupBy(b => b.Entity).ToList();
        Assert.Equal(3, holders.Count);
        Assert.All(holders, h => Assert.Equal(BraskSwordCollision.ObjectName, h.Key.Name));
        Assert.All(holders, h => Assert.Same(model.Xform, h.Key.Xform.Parent));
        Assert.Equal([6, 1, 1], holders.Select(h => h.Count()));

        var blade = holders[1].Single();
        // The plate spans x from -0.15 to 0.15 and the teeth from 0.3 to 0.5, so a merged box
        // would be 0.65 wide instead of 0.3. The 0.02 thickness comes out as 0.025.
        Assert.Equal(new Vec3(0.3f, 0.5f, 0.025f), blade.Size); // the plate only; the rotor's teeth are their own group, thin sides padded
        var rotor = holders[2].Single();
        Assert.Equal(new Vec3(0.2f, 0.2f, 0.025f), rotor.Size);
        Assert.True(holders[0].All(b => b.Size.x < 1f), "the effect halo never becomes body");
    }

    [Fact]
    public void Fitting_while_held_gives_disabled_colliders_and_at_the_tribute_rests_triggers()
    {
        var sword = Sword();
        sword.place = HalvSword.Place.Held;
        // Changing the place is followed by an explicit Fit, since the hull state expected here
        // depends on where the sword is when it is fitted.
        BraskSwordCollision.Fit(sword, sword.Evolution!.Current);
        Host.Step();
        Assert.All(sword.Entity.InChildrenAll<Hull>(includeInactive: true), h => Assert.False(h.Enabled));

        sword.place = HalvSword.Place.Tribute;
        BraskSwordCollision.Fit(sword, sword.Evolution.Current);
        Host.Step();
        var hulls = sword.Entity.InChildrenAll<Hull>(includeInactive: true);
        // Six, not twelve: fitting again must not leave the earlier hulls beside the new ones.
        Assert.Equal(6, hulls.Count);
        Assert.All(hulls, h => Assert.True(h.Enabled && h.Trigger));
    }

    [Fact]
    public void A_model_without_a_body_leaves_the_sword_without_colliders()
    {
        // Without the visual branch the blade hangs straight from the root, so there is no
        // Visual/Body to fit boxes to.
        Set.catalogue.entries.First(e => e.id == 1).prefab = Model("Bare", 1f, withVisual: false);
        var sword = Sword();
        Host.Step();
        Assert.Empty(sword.Entity.InChildrenAll<Hull>(includeInactive: true));
    }

    [Fact]
    public void A_mount_on_an_instantiated_template_never_hides_the_sword_nor_moves_the_contact_or_camera()
    {
        var anchor = default(Xform);
        var template = Model("Mounted", 1.5f, root =>
        {
            root.Add<EvolutionRig>();
            anchor = new Entity("Contact", root.Xform.Find("Visual/Body")!).Xform;
            anchor.LocalPosition = new Vec3(0f, 1.2f, 0f);
            var mount = root.Add<EvolutionGameMount>();
            mount.contactAnchor = anchor;
            // Deliberately different from the 0.5 expected below, so a mount that applied its own
            // scale would be caught.
            mount.modelScale = 0.9f;
            root.Add<RunebladeGameMount>();
        });
        Set.catalogue.entries.First(e => e.id == 1).prefab = template;
        var sword = Sword();
        var look = sword.Entity.Add<BraskSwordVisual>();
        var player = Room.player!;
        var contact = Room.strikeContact!.LocalPosition;
        var model = sword.Evolution!.Current!;

        Host.Step(3);

        Assert.False(model.Get<EvolutionGameMount>()!.Enabled);
        Assert.False(model.Get<RunebladeGameMount>()!.Enabled);
        Assert.Null(model.Get<EvolutionGameMount>()!.Sword);
        Assert.True(look.Enabled);
        Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), model.Xform.LocalScale);
        Assert.Equal(contact, Room.strikeContact.LocalPosition);
        Assert.Equal(61f, player.workFieldOfView);
        Assert.True(model.Xform.Find("Visual/Body/Blade")!.Entity.Get<MeshVisual>()!.Enabled);

        // Its anchor is the contact on the anvil.
        LayOnAnvil(sword);
        Host.Step();
        // The anchor captured above belongs to the template; the sword shows an instance, so its
        // own copy is looked up by path.
        var placed = model.Xform.Find("Visual/Body/Contact")!;
        Assert.Equal(placed.Position, Room.strikeContact.Position);
    }

    [Fact]
    public void A_mount_left_enabled_under_a_sword_hides_its_look_and_gives_it_back()
    {
        var sword = Sword();
        var model = Host.Spawn("Free model", e =>
        {
            e.Add<EvolutionRig>();
            e.Add<EvolutionGameMount>();
        });
        // This model is parented by hand and does not come from the catalogue, so its mount stays
        // enabled and finds the sword above it.
        model.Xform.SetParent(sword.Xform, keepWorldPose: false);
        var renderers = sword.Entity.InChildrenAll<Visual>(includeInactive: true).Where(r => !r.Entity.IsUnder(model)).ToList();
        var before = renderers.Select(r => r.Enabled).ToList();
        sword.steel!.Enabled = true;
        // Taken after the steel is switched on and before the step that hides everything, this is
        // the state the mount must give back at the end.
        before = renderers.Select(r => r.Enabled).ToList();
        Host.Step();

        var mount = model.Get<EvolutionGameMount>()!;
        Assert.Same(sword, mount.Sword);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), model.Xform.LocalScale);

        LayOnAnvil(sword);
        Host.Step();
        Assert.Equal(19f, Room.player!.workLookPitch);
        Strike(sword);
        // No step runs between the blow and this check, so the rig has to be awakened during the
        // strike event itself.
        Assert.Equal(1, model.Get<EvolutionRig>()!.AwakeningCount);

        mount.Enabled = false;
        // Disabling the mount must restore the pitch and the renderers at once, as no step
        // follows.
        Assert.Equal(10f, Room.player.workLookPitch);
        Assert.Equal(before, renderers.Select(r => r.Enabled));
    }
}
