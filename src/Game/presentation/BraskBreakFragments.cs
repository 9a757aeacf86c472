/*
 * Shows a broken sword as flying steel shards, drawn from a fixed pool so that a break creates no
 * objects. Initialize builds the pool and must run before any shard can appear; Emit then restarts
 * nine slots at a point, and OnTick moves them and hides them when their time is up. The parallel
 * arrays share one slot index, and age alone decides whether a slot is in flight.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>A ring of steel shards thrown when a sword breaks; made once and reused.</summary>
public sealed class BraskBreakFragments : Component
{
    public const int Count = 27;
    public const float Life = 1.25f;

    public Xform?[] pieces = new Xform?[Count];
    public Vec3[] velocity = new Vec3[Count];
    public Vec3[] spin = new Vec3[Count];
    public float[] age = new float[Count];
    public int cursor;

    public void Initialize(Material? material)
    {
        for (var i = 0; i < Count; i++)
        {
            var shard = Primitives.Cube("Transient steel shard", Xform);
            var hull = shard.Get<BoxHull>();
            if (hull != null)
            {
                shard.Remove(hull);
            }

            if (material != null)
            {
                shard.Get<MeshVisual>()!.Material = material;
            }

            pieces[i] = shard.Xform;
            // Any age at or above Life marks a slot as idle, so 2 keeps OnTick off the shard until
            // Emit sets it to zero.
            age[i] = 2f;
            shard.SelfActive = false;
        }
    }

    /// <summary>Throws nine shards from a world point; the oldest are reused once the ring is full.</summary>
    public void Emit(Vec3 origin)
    {
        for (var i = 0; i < 9; i++)
        {
            // With 27 slots and nine per call, the fourth Emit takes back the slots of the first,
            // even if those shards still fly.
            var slot = cursor % Count;
            cursor++;
            var piece = pieces[slot];
            if (piece == null || !piece.Entity.IsAlive)
            {
                continue;
            }

            piece.Position = origin + new Vec3((i - 4) * 0.032f, 0.025f, 0f);
            piece.Rotation = Quat.Identity;
            piece.LocalScale = new Vec3(0.055f, 0.013f, 0.02f + (0.014f * (i % 3)));
            velocity[slot] = new Vec3((i - 4) * 0.17f, 1.3f + (0.3f * (i % 3)), i % 2 == 0 ? 0.3f : -0.3f);
            spin[slot] = new Vec3(57.29578f * (i + 1), 171.88734f, 57.29578f * (5 - i));
            age[slot] = 0f;
            piece.Entity.SelfActive = true;
        }
    }

    protected override void OnTick()
    {
        var dt = Clock.Delta;
        var gravity = PhysicsSpace.Of(World).Gravity;
        for (var i = 0; i < Count; i++)
        {
            if (age[i] >= Life)
            {
                continue;
            }

            age[i] += dt;
            var piece = pieces[i];
            if (piece == null || !piece.Entity.IsAlive)
            {
                continue;
            }

            if (age[i] >= Life)
            {
                piece.Entity.SelfActive = false;
                continue;
            }

            // Position uses the velocity from before this step plus half g t squared, so it must
            // come before the velocity update.
            piece.Position += (velocity[i] * dt) + (gravity * (0.5f * dt * dt));
            velocity[i] += gravity * dt;
            piece.Rotate(spin[i] * dt, worldSpace: true);
        }
    }
}
