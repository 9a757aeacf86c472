/*
 * Shows a burst of light behind each of three shop slots for as long as the campaign's starter
 * relic choice is pending. Begin clears any earlier show, then builds one mesh and one material
 * shared by the bursts, plus a separate sound entity. OnAfterTick places, turns and scales the
 * bursts from the slots, the room's view and the running age, and calls Clear once the choice is
 * no longer pending. A non-null room is the sign that a show is running, and disabling the
 * component ends it too.
 */
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Rendering;

/// <summary>Light rays over the starter-relic offers: three turning bursts of eight paper rays, a warm light and a reveal sound.</summary>
public class BraskStarterRelicLight : Component
{
    public const string ShaderPath = "Brask/StarterRelicRays";
    public const string RevealPath = "Brask/Audio/Discovery/StarterGift";

    private HalvBraskRoom? room;
    private readonly Entity?[] bursts = new Entity?[3];
    private Material? material;
    private Mesh? rays;
    private SoundSource? reveal;
    private float age;

    public IReadOnlyList<Entity?> Bursts => bursts;

    public Mesh? Rays => rays;

    public SoundSource? Reveal => reveal;

    public bool Presenting => room != null;

    public void Begin(HalvBraskRoom owner)
    {
        // Makes a second Begin harmless to the first one's objects: they are destroyed before the
        // fields that refer to them are overwritten.
        Clear();
        room = owner;
        age = 0f;
        // Tries the asset path first and falls back to a lookup by shader name when nothing is
        // loaded.
        material = new Material(Assets.Load<Shader>(ShaderPath) ?? Graphics.TryFindShader(ShaderPath)) { Name = "Starter relic rays" };
        rays = BuildRays();
        for (var k = 0; k < bursts.Length; k++)
        {
            var burst = new Entity("Starter gift / light rays " + k.ToString(CultureInfo.InvariantCulture), Xform);
            burst.Add<MeshHolder>().Mesh = rays;
            burst.Add<MeshVisual>().Material = material;
            var light = new Entity("Warm gift spotlight", burst.Xform).Add<Light>();
            light.Kind = LightKind.Point;
            light.Range = 0.65f;
            light.Intensity = 0.7f;
            light.Color = new Rgba(1f, 0.74f, 0.35f, 1f);
            light.Shadows = LightShadows.None;
            bursts[k] = burst;
        }

        var voice = new Entity("Starter gift / airy reveal", Xform);
        // The entity stays inactive while its gain and source are added and set up, and is
        // activated only when volume, blend and clip are in place.
        voice.SelfActive = false;
        voice.Add<BraskAudioGain>();
        reveal = voice.Add<SoundSource>();
        reveal.PlayOnCreate = false;
        reveal.SpatialBlend = 0f;
        reveal.Volume = 0.65f;
        reveal.Clip = Assets.Load<SoundClip>(RevealPath);
        voice.SelfActive = true;
        // A missing clip leaves the show silent; the rays appear all the same.
        if (reveal.Clip != null)
        {
            reveal.Play();
        }

        owner.sound?.DuckAmbience(1.4f, 0.65f);
    }

    /// <summary>Eight rays in the x-y plane, each a warm half-clear point fanning out to an edge that fades to nothing.</summary>
    public static Mesh BuildRays()
    {
        var vertices = new Vec3[48];
        var colours = new Rgba[48];
        var indices = new int[96];
        var core = new Rgba(2.5f, 1.7f, 0.65f, 0.42f);
        var edge = new Rgba(2.5f, 1.8f, 0.85f, 0f);
        var middle = new Rgba(2.5f, 1.8f, 0.85f, 0.18f);
        for (var i = 0; i < 8; i++)
        {
            var theta = i * 45f * MathF.PI / 180f;
            var d = new Vec3(MathF.Cos(theta), MathF.Sin(theta), 0f);
            var n = new Vec3(-MathF.Sin(theta), MathF.Cos(theta), 0f);
            // Even rays are long and odd ones short, which gives the burst its alternating star
            // shape.
            var length = i % 2 == 0 ? 0.44f : 0.3f;
            // Each ray owns 6 vertices and 12 indices, hence 48 and 96 for eight rays. Ray 1
            // starts at vertex 6 and index 12.
            var v = 6 * i;
            vertices[v] = d * 0.045f;
            vertices[v + 1] = (d * length) - (n * 0.07f);
            vertices[v + 2] = d * length;
            vertices[v + 3] = (d * length) + (n * 0.07f);
            // The middle pair sits at 45% of the length, 0.198 for a long ray, and gives alpha a
            // step of 0.18 between 0.42 at the core and 0 at the edge.
            vertices[v + 4] = (d * (0.45f * length)) - (n * 0.032f);
            vertices[v + 5] = (d * (0.45f * length)) + (n * 0.032f);
            colours[v] = core;
            colours[v + 1] = colours[v + 2] = colours[v + 3] = edge;
            colours[v + 4] = colours[v + 5] = middle;
            // Four triangles with the same winding: one from the core to the middle pair, then
            // three from that pair to the three edge points.
            ReadOnlySpan<int> order = [0, 4, 5, 4, 1, 2, 4, 2, 5, 5, 2, 3];
            for (var t = 0; t < order.Length; t++)
            {
                indices[(12 * i) + t] = v + order[t];
            }
        }

        var mesh = new Mesh { Name = "Starter relic / eight paper sunrays" };
        mesh.SetVertices(vertices);
        mesh.Colors = colours;
        mesh.SetIndices(indices);
        mesh.ComputeBounds();
        return mesh;
    }

    public void Clear()
    {
        // Resetting room first makes Presenting false and stops OnAfterTick from working on the
        // rest. Repeated calls do nothing more, since each reference is set to null once its
        // object is released.
        room = null;
        for (var k = 0; k < bursts.Length; k++)
        {
            if (bursts[k] is { IsAlive: true } burst)
            {
                // Switched off before the destroy call, so the burst is hidden whenever the
                // destruction itself takes effect.
                burst.SelfActive = false;
                Entity.Destroy(burst);
            }

            bursts[k] = null;
        }

        if (reveal != null && reveal.IsAlive)
        {
            reveal.Stop();
            Entity.Destroy(reveal.Entity);
        }

        reveal = null;
        // The bursts share this material and the mesh, so both are released once, after the loop
        // and not inside it.
        material?.Destroy();
        material = null;
        rays?.Destroy();
        rays = null;
    }

    /// <summary>
    /// Enabling the component again does not resume the show; Begin has to be called anew.
    /// </summary>
    protected override void OnDisabled() => Clear();

    protected override void OnAfterTick()
    {
        if (room == null)
        {
            return;
        }

        if (!room.Campaign.StarterRelicPending)
        {
            Clear();
            return;
        }

        age += Clock.Delta;
        for (var k = 0; k < bursts.Length; k++)
        {
            var burst = bursts[k];
            if (burst == null || !burst.IsAlive)
            {
                continue;
            }

            var slot = k < room.shopSlots.Length ? room.shopSlots[k] : null;
            // Without a slot for this index the burst falls back to this component's own position.
            var p = slot != null ? Centre(slot) : Xform.Position;
            var v = room.view != null ? room.view.Xform.Position - p : Vec3.Zero;
            // A missing view, or one almost at the item's centre, gives a zero direction; the
            // burst then sits at the centre itself with no facing rotation.
            v = v.Length > 0.00001f ? v.Normalized : Vec3.Zero;
            var facing = v != Vec3.Zero ? Quat.LookAlong(v, Vec3.Up) : Quat.Identity;
            // Moves the burst 0.065 away from the viewer, so it lies behind the item. The spin is
            // applied inside the facing, and 23 * k keeps the three bursts out of step.
            burst.Xform.SetPositionAndRotation(p - (v * 0.065f), facing * Quat.FromAxisAngle(Vec3.Forward, (17f * age) + (23f * k)));
            // A 7% pulse times a half-second grow-in, staggered by 0.12 per burst: burst 2 stays
            // at scale 0 until age 0.24 and is fully grown at 0.74.
            var scale = (1f + (0.07f * MathF.Sin((3f * age) + k))) * Math.Clamp(2f * (age - (0.12f * k)), 0f, 1f);
            burst.Xform.LocalScale = new Vec3(scale, scale, scale);
        }
    }

    // Asked three times a frame while the choice is open: one list serves every call.
    private readonly List<MeshVisual> centreVisuals = [];

    private Vec3 Centre(HalvItemSlot slot)
    {
        var visual = slot.itemVisual;
        if (visual == null || !visual.IsAlive)
        {
            return slot.Xform.Position;
        }

        var found = false;
        var bounds = default(Bounds3);
        centreVisuals.Clear();
        visual.InChildrenAll(centreVisuals);
        foreach (var r in centreVisuals)
        {
            if (!r.ActiveAndEnabled)
            {
                continue;
            }

            // The first bounds replace the default value instead of extending it, as a default box
            // at the origin would pull the centre towards it.
            if (!found)
            {
                bounds = r.WorldBounds;
                found = true;
            }
            else
            {
                bounds.Encapsulate(r.WorldBounds);
            }
        }

        // Emptied again so that the reused list does not hold on to visuals between calls.
        centreVisuals.Clear();
        return found ? bounds.center : slot.Xform.Position;
    }
}
