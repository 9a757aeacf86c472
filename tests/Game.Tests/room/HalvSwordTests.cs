/*
 * Pins how a sword's state follows from a few inputs: its glow from heating, blows and breakage,
 * its body and colliders from the place it is put in, and its starting values from Initialize. The
 * heat test uses a bare object, while the others take a spawned sword from MakeSword, whose body
 * and child collider SetPlace can switch.
 */
using Engine;
using Engine.Physics;
using TestSupport;

namespace Game.Tests.Room;

/// <summary>A sword's place fixes its physics; its heat fades over three blows.</summary>
public sealed class HalvSwordTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false, 0, false, 0f)]
    [InlineData(true, 0, false, 0.55f)]
    [InlineData(true, 1, false, 0.3667f)]
    [InlineData(true, 2, false, 0.1833f)]
    [InlineData(true, 3, false, 0f)]
    [InlineData(true, 7, false, 0f)]
    [InlineData(true, 0, true, 0f)]
    public void Heat_fades_over_the_first_three_blows_and_a_broken_sword_never_glows(bool heated, int strikes, bool broken, float heat)
    {
        var sword = new HalvSword { heated = heated, strikes = strikes, broken = broken };
        // The glow starts at 0.55 and loses a third of that per blow: 0.55 * 2/3 is 0.3667 after
        // one and 0.55 / 3 is 0.1833 after two. Further blows leave it at zero, as the row with
        // seven shows.
        Assert.Equal(heat, sword.BraskHeat, 4);
    }

    /// <summary>
    /// Only on the floor does physics move the sword. As tribute it is kinematic but keeps its
    /// colliders on as triggers, so it can be detected without blocking. In the other places the
    /// colliders are off.
    /// </summary>
    [Theory]
    [InlineData(HalvSword.Place.Floor, false, true, true, false)]
    [InlineData(HalvSword.Place.Held, true, false, false, false)]
    [InlineData(HalvSword.Place.Heating, true, false, false, false)]
    [InlineData(HalvSword.Place.Anvil, true, false, false, false)]
    [InlineData(HalvSword.Place.Rack, true, false, false, false)]
    [InlineData(HalvSword.Place.Tribute, true, true, true, true)]
    [InlineData(HalvSword.Place.Destroyed, true, false, false, false)]
    public void Each_place_sets_the_body_and_the_colliders(HalvSword.Place place, bool kinematic, bool contacts, bool collides, bool trigger)
    {
        var sword = MakeSword();
        var parent = host.Spawn("Socket").Xform;
        parent.Position = new Vec3(1, 2, 3);
        sword.Xform.Position = new Vec3(0.5f, 1f, 0f);
        sword.SetPlace(place, parent);
        Assert.Equal(place, sword.place);
        Assert.Equal(kinematic, sword.body!.Kinematic);
        Assert.Equal(contacts, sword.body.DetectsContacts);
        Assert.All(sword.PickupColliders, h => Assert.Equal(collides, h.Enabled));
        Assert.All(sword.PickupColliders, h => Assert.Equal(trigger, h.Trigger));
        Assert.Same(parent, sword.Xform.Parent);
        // The socket stands elsewhere, at (1, 2, 3), yet the sword's world position is unchanged:
        // SetPlace attaches it to the parent without moving it there.
        Assert.Equal(new Vec3(0.5f, 1f, 0f), sword.Xform.Position);
    }

    [Fact]
    public void Laying_a_falling_sword_somewhere_keeps_no_velocity_and_the_floor_clears_the_clatter_cooldown()
    {
        var sword = MakeSword();
        sword.SetPlace(HalvSword.Place.Floor, null);
        sword.body!.Velocity = new Vec3(0, -3, 1);
        sword.ArmAngryDeliveryImpact();
        // Passing through the hand and back to the floor must not bring back the earlier speed or
        // the armed impact.
        sword.SetPlace(HalvSword.Place.Held, null);
        sword.SetPlace(HalvSword.Place.Floor, null);
        Assert.Equal(Vec3.Zero, sword.body.Velocity);
        Assert.False(sword.AngryDeliveryImpact);
        // Negative infinity means that no clatter is on record, so the next landing can sound at
        // once.
        Assert.Equal(float.NegativeInfinity, sword.LastClatter);
    }

    [Fact]
    public void Initialize_makes_a_fresh_sword_with_the_lineage_from_its_number()
    {
        var sword = MakeSword();
        // Grade and heat are made dirty first, so the zero and false below prove a reset and not
        // just default values.
        sword.grade = 7;
        sword.heated = true;
        sword.Initialize(5, null, null, -1, 3, false, true, false);
        Assert.Equal(5, sword.serial);
        Assert.Equal(0, sword.grade);
        Assert.False(sword.heated);
        Assert.Equal(320, sword.value);
        // A new sword's peak equals its starting value.
        Assert.Equal(320, sword.effects.peak);
        Assert.Equal(1, sword.visualParent);
        Assert.Equal(1, sword.visualBranch);
        Assert.True(sword.seafood);
        // MakeSword adds neither visual, so their presence shows that they were attached elsewhere
        // during set-up.
        Assert.NotNull(sword.Get<BraskSwordVisual>());
        Assert.NotNull(sword.Get<BraskScrapVisual>());
        // The expected label goes through the same translation call, so the check does not depend
        // on the language in use.
        Assert.Equal(BraskLocalization.T("ui.iron_sword") + "  +0", sword.DisplayLabel);
    }

    /// <summary>
    /// The collider is on a child entity and the body on the root, so SetPlace has to reach
    /// colliders below the sword itself. The body field is assigned by hand here because the tests
    /// use it straight away.
    /// </summary>
    private HalvSword MakeSword() =>
        host.Spawn("Sword", e =>
        {
            e.Add<Body>();
            var blade = new Entity("Blade", e.Xform);
            blade.Add<BoxHull>().Size = new Vec3(1f, 0.08f, 0.03f);
            var sword = e.Add<HalvSword>();
            sword.body = e.Get<Body>();
        }).Get<HalvSword>()!;
}
