using Engine;
using Engine.Physics;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Dragon;

/// <summary>
/// A smithy root with a room that only lends its fields, a left wall at x ≈ −3 with brick courses, a rack and
/// swept props: what the tail death and its breakup look for.
/// </summary>
public sealed class RoomStub : IDisposable
{
    public RoomStub()
    {
        Host = new HeadlessHost();
        Root = Host.Spawn("Smithy").Xform;
        Room = new Entity("BraskTax room", Root).Add<HalvBraskRoom>();
        Room.Enabled = false;
        var wall = new Entity("Left wall", Root);
        wall.Xform.Position = new Vec3(-3.1f, 1.5f, 0f);
        wall.Add<BoxHull>().Size = new Vec3(0.2f, 3.2f, 6.2f);
        for (var i = 0; i < 4; i++)
        {
            var course = Primitives.Cube("Side brick course", wall.Xform);
            course.Xform.Position = new Vec3(-2.98f, 0.7f + (0.5f * i), 0f);
            course.Xform.LocalScale = new Vec3(0.04f, 0.12f, 6f);
        }

        Rack = new Entity("05 / FINISHED WEAPON RACK", Root);
    }

    public HeadlessHost Host { get; }

    public Xform Root { get; }

    public HalvBraskRoom Room { get; }

    public Entity Rack { get; }

    public void Dispose() => Host.Dispose();

    public Entity Prop(string name, Xform parent, Vec3 size)
    {
        var e = Primitives.Cube(name, parent);
        e.Xform.LocalScale = size;
        return e;
    }

    public BraskDragonTailDeath TailDeath()
    {
        var death = Host.Spawn("Dragon").Add<BraskDragonTailDeath>();
        death.Initialize(Room);
        Host.RunUntil(() => death.breakupReady, 400, "debris prepared");
        return death;
    }
}
