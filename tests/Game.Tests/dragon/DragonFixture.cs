using Engine;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Dragon;

/// <summary>A headless host with a window frame (the default frame: x across, y up, z through the wall) and plain swords.</summary>
public sealed class DragonFixture : IDisposable
{
    public DragonFixture()
    {
        Host = new HeadlessHost();
        Frame = Host.Spawn("Window frame").Xform;
    }

    public HeadlessHost Host { get; }

    public Xform Frame { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>A sword whose only solid part is one box of the given size, centred on its pivot.</summary>
    public HalvSword Sword(Vec3 size, Vec3 at, Quat? rotation = null)
    {
        var entity = Host.Spawn("Sword", typeof(HalvSword));
        var sword = entity.Get<HalvSword>()!;
        var steel = Primitives.Cube("Steel", entity.Xform);
        steel.Xform.LocalScale = size;
        sword.steel = steel.Get<MeshVisual>();
        entity.Xform.SetPositionAndRotation(at, rotation ?? Quat.Identity);
        return sword;
    }
}
