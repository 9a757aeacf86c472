/*
 * Exercises the slot that displays a relic and the sound a dropped sword makes. The constructor
 * registers a small cube as the model for the relic \"coin\", so SetRelic has something to show;
 * Reveal and Pulse then animate it as the host is stepped. The sword test needs no slot and builds
 * its own floor and body.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Room;

/// <summary>A shop or shelf slot shows its relic's model and animates it in; a landing sword sounds once per cool-down.</summary>
public sealed class HalvItemSlotTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public HalvItemSlotTests()
    {
        var template = host.World.Templates.Create("Relic model", root =>
        {
            var part = new Entity("Body", root.Xform);
            part.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
            part.Add<MeshVisual>().Material = Primitives.DefaultMaterial;
            // The scale sits on the child, so the root keeps a scale of one, and that is what the
            // reveal test expects at the end.
            part.Xform.LocalScale = new Vec3(0.1f, 0.1f, 0.1f);
        });
        // The end of the path is the id used by the tests' item definitions, which is how a slot
        // finds this model.
        host.World.Templates.Register("Brask/Relics/coin", template);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, 0f, -0.115f, 0.025f)]
    [InlineData(false, 0f, 0.028f, 0f)]
    public void A_relic_is_shown_at_the_slot_s_pose_and_kept_while_it_stays_the_same(bool shop, float x, float y, float z)
    {
        var slot = host.Spawn("Slot", typeof(HalvItemSlot)).Get<HalvItemSlot>()!;
        slot.shop = shop;
        var coin = new BraskItemDefinition { id = "coin" };
        slot.SetRelic(coin);
        var model = slot.itemVisual!;
        Assert.Equal("coin", slot.VisualId);
        if (shop)
        {
            // In the shop the model sits at a fixed offset; on the shelf its height depends on the
            // model's bounds instead.
            Assert.Equal(new Vec3(x, y, z), model.Xform.LocalPosition);
        }
        else
        {
            // On the shelf the model is lifted so that its lowest point sits 0.016 m below the slot.
            Assert.Equal(-0.016f, model.InChildren<MeshVisual>()!.WorldBounds.Min.y, 4);
        }

        slot.Reveal(0.2f);
        Assert.True(slot.Revealing);
        // Setting the same relic again must neither rebuild the model nor cut off a running
        // reveal, so repeated refreshes do no harm. Only null, below, removes the model, its id
        // and the reveal.
        slot.SetRelic(coin);
        Assert.Same(model, slot.itemVisual);
        Assert.True(slot.Revealing);

        slot.SetRelic(null);
        Assert.Null(slot.itemVisual);
        Assert.Null(slot.VisualId);
        Assert.False(slot.Revealing);
    }

    [Fact]
    public void The_reveal_grows_the_model_from_below_and_ends_exactly_at_its_rest_pose()
    {
        var slot = host.Spawn("Slot", typeof(HalvItemSlot)).Get<HalvItemSlot>()!;
        slot.shop = true;
        slot.SetRelic(new BraskItemDefinition { id = "coin" });
        var model = slot.itemVisual!.Xform;
        // The rest pose is saved before Reveal, which moves the model at once: 0.13 lower and at a
        // hundredth of its size.
        var rest = model.LocalPosition;
        slot.Reveal(0.1f);
        Assert.Equal(rest.y - 0.13f, model.LocalPosition.y, 4);
        Assert.Equal(0.01f, model.LocalScale.x, 4);
        host.StepSeconds(0.4f);
        // Partway through, the model is strictly between its start and its rest height.
        Assert.True(model.LocalPosition.y > rest.y - 0.13f && model.LocalPosition.y < rest.y);
        host.StepSeconds(0.4f);
        // The end is compared with the saved pose, so the animation must finish on it and not
        // merely near it.
        Assert.Equal(rest, model.LocalPosition);
        Assert.Equal(Vec3.One, model.LocalScale);
        Assert.False(slot.Revealing);
    }

    [Fact]
    public void A_pulse_fades_with_game_time()
    {
        var slot = host.Spawn("Slot", typeof(HalvItemSlot)).Get<HalvItemSlot>()!;
        slot.Pulse();
        Assert.Equal(0.45f, slot.ProcPulse);
        host.StepSeconds(0.2f);
        // The pulse loses about 1 per second: 0.45 - 0.2 leaves 0.25. After 0.5 s in all it would
        // be below zero, and it stops at 0.
        Assert.InRange(slot.ProcPulse, 0.23f, 0.27f);
        host.StepSeconds(0.3f);
        Assert.Equal(0f, slot.ProcPulse);
    }

    [Fact]
    public void A_sword_landing_on_the_floor_sounds_at_once_and_not_again_within_the_cool_down()
    {
        host.Spawn("Floor", e =>
        {
            e.Xform.Position = new Vec3(0, -0.1f, 0);
            e.Add<BoxHull>().Size = new Vec3(10, 0.2f, 10);
        });
        var sword = host.Spawn("Sword", e =>
        {
            e.Xform.Position = new Vec3(0, 0.5f, 0);
            var body = e.Add<Body>();
            new Entity("Blade", e.Xform).Add<BoxHull>().Size = new Vec3(1f, 0.08f, 0.03f);
            e.Add<HalvSword>().body = body;
        }).Get<HalvSword>()!;
        sword.SetPlace(HalvSword.Place.Floor, null);
        // Negative infinity means that the sword has not sounded yet. The limit of 120 ends the
        // wait if it never lands.
        host.RunUntil(() => !float.IsNegativeInfinity(sword.LastClatter), 120, "first landing");
        var first = sword.LastClatter;
        // Lifts the sword and clears its speed for a second fall from rest. From this height the
        // drop takes roughly 0.3 s under ordinary gravity, so the landing falls inside the half
        // second stepped below.
        sword.body!.Position = new Vec3(0, 0.4f, 0);
        sword.body.Velocity = default;
        host.StepSeconds(0.5f);
        // An unchanged time shows that the second landing was silent.
        Assert.Equal(first, sword.LastClatter);
    }
}
