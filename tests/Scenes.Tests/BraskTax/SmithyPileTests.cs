using Engine;
using Engine.Input;
using Engine.Physics;

namespace Scenes.Tests.BraskTax;

/// <summary>Swords lying on one another, and what comes down when one is taken from under the others.</summary>
public sealed class SmithyPileTests
{
    // A plain sword lying on its side, its blade along +z from the body's place.
    private static readonly Quat Lying = new Quat(0.71672f, 0f, 0f, 0.69736f).Normalized;

    private static Hull[] Solid(HalvSword sword) =>
        [.. sword.PickupColliders.Where(h => Component.Exists(h) && h.Enabled && h.Entity.Active && !h.Trigger)];

    private static Bounds3 Box(HalvSword sword)
    {
        var hulls = Solid(sword);
        var box = hulls[0].Bounds;
        foreach (var h in hulls)
        {
            box.Encapsulate(h.Bounds);
        }

        return box;
    }

    [Fact]
    public void The_bottom_of_three_swords_picked_up_leaves_none_of_the_others_in_the_air()
    {
        using var s = SmithyTargetingTests.Ready();
        var swords = s.Room.Swords.Where(w => w.place == HalvSword.Place.Floor).Take(3).ToArray();
        Assert.Equal(3, swords.Length);
        var at = new Vec3(0.8f, 0.0244f, -2f);
        for (var i = 0; i < swords.Length; i++)
        {
            var sword = swords[i];
            sword.body!.Rotation = Lying;
            sword.body.Position = at;
            if (i == 0)
            {
                continue;
            }

            // Lowered onto the one below until a hull of it sinks into one of that one's, as a resting contact leaves it.
            var below = Solid(swords[i - 1]);
            var y = Box(swords[i - 1]).Max.y + 0.03f;
            sword.body.Position = new Vec3(at.x, y, at.z);
            while (!Solid(sword).Any(h => below.Any(b => PhysicsSpace.Separation(h, b, out _, out var d) && d > 0.0005f)))
            {
                y -= 0.0002f;
                sword.body.Position = new Vec3(at.x, y, at.z);
            }
        }

        // As a long run leaves a pile: asleep where the swords lie.
        s.Step();
        foreach (var sword in swords)
        {
            sword.body!.Sleep();
        }

        s.Step(3);
        var heights = swords.Select(w => Box(w).Min.y).ToArray();
        Assert.True(heights[1] > 0.04f && heights[2] > 0.08f, $"a pile of three: {string.Join(", ", heights)}");

        // The bottom one's side, from a step away, under the crosshair: E picks it up.
        var bottom = Box(swords[0]);
        var side = new Vec3(bottom.Min.x + 0.01f, bottom.center.y, bottom.center.z);
        s.Hands.WalkTo(new Vec3(side.x - 1.6f, 0f, side.z), 0.15f);
        s.Hands.LookAt(side);
        s.Hands.Press(Key.E);
        s.Settle("pick-up");
        Assert.Same(swords[0], s.Room.Held);

        s.Host.StepSeconds(3f);
        for (var i = 1; i < swords.Length; i++)
        {
            var low = Box(swords[i]).Min.y;
            Assert.True(low < heights[i] - 0.01f, $"{swords[i].Entity.Name} came down from {heights[i]}: now {low}");
            Assert.True(swords[i].body!.Sleeping, $"{swords[i].Entity.Name} rests");
        }
    }
}
