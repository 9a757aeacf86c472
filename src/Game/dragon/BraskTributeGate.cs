/*
 * Makes the iron bars around a window bend, and measures swords against the opening. Initialize
 * starts a routine that gives each qualifying bar a finely cut mesh with three bend shapes, adding
 * one Part per frame until Ready is set. Hit then stores the bend centre, Yield marks the gate
 * broken, Bend blends the shapes on screen, and CommitCollision bakes the same blend into a hull.
 * ResetRun returns to the straight bars but keeps the prepared parts for the next bend. The static
 * box methods work without any of this state.
 */
using System.Buffers;
using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The iron gate of the tribute window: finds its bars, prepares bendable copies with three bend shapes, bends and
/// tears them under an oversize sword, and answers the box questions on swords in the window frame.
/// </summary>
public class BraskTributeGate : Component
{
    public const float Plane = -0.16f;
    /// <summary>
    /// Compared with a box's height in the frame; the test is strict, so exactly 0.4 still passes
    /// through.
    /// </summary>
    public const float MinimumCatchingThickness = 0.4f;
    public const float SearchRadius = 3f;

    /// <summary>
    /// Bars are picked by exact entity name, so a bar renamed in the scene is no longer prepared
    /// and stays rigid.
    /// </summary>
    private static readonly HashSet<string> BarNames = ["Square-section iron bar", "Security crossbar", "Bar collar", "Pass-through lip"];

    /// <summary>
    /// Grows bar by bar while Prepare runs; Bend and CommitCollision reach only the bars already in
    /// it.
    /// </summary>
    public List<Part> parts = [];

    // Cut source meshes by mesh, with the upload count they were cut at.
    private readonly Dictionary<Mesh, (int Version, (Mesh Cut, Vec3[] Points, Vec3[] Normals) Cut)> subdivided = [];
    /// <summary>
    /// Also serves as the sign that Initialize has run.
    /// </summary>
    public SoundSource? contact;
    public SoundSource? tear;
    /// <summary>
    /// Bend centre along the gate's x axis. Bend and CommitCollision both read it, so changing it
    /// between them would make collision differ from what is seen.
    /// </summary>
    public float center;
    /// <summary>
    /// True from the first Bend until ResetRun, so the swap from straight to bent bars is made once
    /// per run.
    /// </summary>
    public bool active;

    public bool Broken { get; private set; }

    public float Deformation { get; private set; }

    public int SnagCount { get; private set; }

    public bool Ready { get; private set; }

    public int PreparedVertexCount { get; private set; }

    public float SavedCenter => center;

    /// <summary>One prepared bar.</summary>
    public sealed class Part
    {
        public MeshHolder? filter;
        public Mesh? original;
        public Mesh? mesh;
        /// <summary>
        /// Mesh-space vertices, shared by the parts cut from the same source mesh: read them, never
        /// write them. The output array is this part's own scratch space.
        /// </summary>
        public Vec3[] points = [];
        public Vec3[] output = [];
        public Hull[] colliders = [];
        /// <summary>
        /// Same order as colliders, holding the enabled states at preparation that ResetRun puts
        /// back.
        /// </summary>
        public bool[] colliderEnabled = [];
        public MeshHull? bentCollider;
        public Mesh? collisionMesh;
        public MeshVisual? originalRenderer;
        public bool rendererEnabled;
        public SkinnedVisual? animated;
        /// <summary>
        /// Indexed by shape, then vertex, in mesh space; these are the same arrays the mesh's shape
        /// frames were given.
        /// </summary>
        public Vec3[][] deltas = [[], [], []];
    }

    public void Initialize()
    {
        if (contact != null)
        {
            return;
        }

        contact = MakeSource("Gate blade contact", "GateContact", 0.7f);
        tear = MakeSource("Gate iron yielding", "GateYield", 0.9f);
        StartRoutine(Prepare());
    }

    public void Hit(float x)
    {
        Initialize();
        // Beyond 0.25 either way the outer shape already has full weight, so a hit at 0.4 bends
        // like one at 0.25.
        center = Math.Clamp(x, -0.25f, 0.25f);
        if (contact != null)
        {
            contact.Xform.LocalPosition = new Vec3(center, 1.38f, Plane);
            contact.Play();
        }
    }

    /// <summary>
    /// Changes only the state and plays the sound; the visible bend comes from Bend and the new
    /// collision from CommitCollision.
    /// </summary>
    public void Yield()
    {
        Initialize();
        Broken = true;
        SnagCount++;
        tear?.Play();
    }

    /// <summary>The weights of bend shapes 0, 1 and 2 for a bend centred at <paramref name="c"/>.</summary>
    public static (float left, float middle, float right) BendWeights(float c)
    {
        // At most one side is above zero, so the three weights stay within 0 to 1 and add up to 1:
        // a centre of 0.1 gives left 0, middle 0.6, right 0.4.
        var left = Math.Clamp(-4f * c, 0f, 1f);
        var right = Math.Clamp(4f * c, 0f, 1f);
        return (left, 1f - left - right, right);
    }

    public void Bend(float amount)
    {
        Deformation = amount;
        var (left, middle, right) = BendWeights(center);
        foreach (var part in parts)
        {
            // First bend of a run: the straight renderer and its hulls go off and the skinned copy
            // comes on. From here until CommitCollision neither the bar's own hulls nor the bent
            // one is enabled.
            if (!active)
            {
                if (part.originalRenderer.Live())
                {
                    part.originalRenderer!.Enabled = false;
                }

                if (part.animated.Live())
                {
                    // A bar that was hidden when prepared stays hidden when bent.
                    part.animated!.Enabled = part.rendererEnabled;
                }

                foreach (var collider in part.colliders)
                {
                    if (collider.Live())
                    {
                        collider.Enabled = false;
                    }
                }
            }

            if (part.animated.Live())
            {
                // Shape weights run to 100, matching the frame weight given in PreparePart. With
                // centre 0.1 and amount 0.5 the shapes get 0, 30 and 20.
                part.animated!.SetShapeWeight(0, left * amount * 100f);
                part.animated.SetShapeWeight(1, middle * amount * 100f);
                part.animated.SetShapeWeight(2, right * amount * 100f);
            }
        }

        // Set only after the loop, so that every part goes through the swap.
        active = true;
    }

    /// <summary>
    /// Builds collision from the current centre and Deformation, so Bend has to set the amount
    /// first.
    /// </summary>
    public void CommitCollision()
    {
        var (left, middle, right) = BendWeights(center);
        foreach (var part in parts)
        {
            // A bar that had no hull of its own gets no bent one either.
            if (part.colliders.Length == 0 || part.filter == null || !part.filter.IsAlive || part.mesh == null)
            {
                continue;
            }

            // The hull and its mesh are made on the first commit and reused by later ones.
            part.bentCollider ??= AddDisabledHull(part.filter.Entity);
            part.collisionMesh ??= new Mesh(part.mesh) { Name = "Bent gate collision" };
            for (var j = 0; j < part.points.Length; j++)
            {
                // The same weighted sum the shape weights produce on screen, worked out here
                // because the hull needs actual vertices.
                part.output[j] = part.points[j]
                    + (((left * part.deltas[0][j]) + (middle * part.deltas[1][j]) + (right * part.deltas[2][j])) * Deformation);
            }

            part.collisionMesh.SetVertices(part.output);
            part.collisionMesh.ComputeBounds();
            // Assigned after the vertices and bounds are updated, so the hull is given the
            // finished shape.
            part.bentCollider.Mesh = part.collisionMesh;
            part.bentCollider.Enabled = true;
        }
    }

    /// <summary>Re-applies a saved snag; the caller waits for <see cref="Ready"/> first.</summary>
    public void RestoreDamage(float savedCenter)
    {
        // The centre must be in place before Bend and CommitCollision read it. Only parts prepared
        // by now are bent, hence the wait for Ready.
        center = savedCenter;
        Broken = true;
        SnagCount = 1;
        Bend(1f);
        CommitCollision();
    }

    public void ResetRun()
    {
        foreach (var part in parts)
        {
            if (part.originalRenderer.Live())
            {
                part.originalRenderer!.Enabled = part.rendererEnabled;
            }

            for (var i = 0; i < part.colliders.Length; i++)
            {
                if (part.colliders[i].Live())
                {
                    // Restores the recorded state rather than switching everything on, so a hull
                    // that was off at preparation stays off.
                    part.colliders[i].Enabled = part.colliderEnabled[i];
                }
            }

            if (part.animated.Live())
            {
                part.animated!.Enabled = false;
            }

            if (part.bentCollider.Live())
            {
                part.bentCollider!.Enabled = false;
            }
        }

        active = false;
        Broken = false;
        Deformation = 0f;
        SnagCount = 0;
        contact?.Stop();
        tear?.Stop();
    }

    public bool IsOversize(IReadOnlyList<HalvSword?> swords)
    {
        // A broken gate no longer catches any sword.
        if (Broken)
        {
            return false;
        }

        foreach (var sword in swords)
        {
            if (sword.Live() && !sword!.broken && InWindow(sword, Xform, true).Size.y > MinimumCatchingThickness)
            {
                return true;
            }
        }

        return false;
    }

    public static bool ExceedsOpening(Bounds3 box) => box.Size.y > MinimumCatchingThickness;

    /// <summary>The sword's box at its current pose in the frame.</summary>
    public static Bounds3 InWindow(HalvSword sword, Xform frame, bool bodyForPlacement)
    {
        var box = BoundsAt(sword, frame, sword.Xform.Rotation, bodyForPlacement);
        // BoundsAt measures relative to the pivot, so the pivot's position in the frame is added
        // to place the box.
        box.center += frame.PointToLocal(sword.Xform.Position);
        return box;
    }

    /// <summary>The sword's box in the frame's axes as it would lie with the given world rotation, relative to its pivot.</summary>
    public static Bounds3 BoundsAt(HalvSword sword, Xform frame, Quat rotation, bool bodyForPlacement)
    {
        // An unbroken sword with a current evolution is measured by that model; otherwise the
        // sword's own hierarchy is used.
        var model = !sword.broken && sword.Evolution?.Current is { } shown ? shown.Xform : sword.Xform;
        var search = model;
        // For placement the search narrows to the body when the model has one, leaving out meshes
        // elsewhere in the model.
        if (bodyForPlacement && !sword.broken && model.Find("Visual/Body") is { } body)
        {
            search = body;
        }

        var box = default(Bounds3);
        // The box starts at the first corner; growing the default box instead would wrongly take
        // in the origin. If no mesh qualifies, the default box is returned.
        var first = true;
        var swordScale = sword.Xform.WorldScale;
        var toSword = sword.Xform.WorldToLocal;
        foreach (var holder in search.Entity.InChildrenAll<MeshHolder>())
        {
            var renderer = holder.Entity.Get<MeshVisual>();
            var mesh = holder.Mesh;
            if (renderer == null || mesh == null || !BraskWeaponGeometry.IsSolid(renderer, model))
            {
                continue;
            }

            // Hidden renderers do not count, except when an unbroken sword is measured for
            // placement, where its size must not depend on being shown.
            if (!renderer.Enabled && !(bodyForPlacement && !sword.broken))
            {
                continue;
            }

            var b = mesh.Bounds;
            // Mesh space straight into the sword's space, so the pivot's own translation cancels before any corner moves.
            var toSwordSpace = toSword * holder.Xform.LocalToWorld;
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i choose the sign per axis, covering all eight corners: i
                // = 5 is +x, -y, +z.
                var corner = b.center + new Vec3(
                    (i & 1) != 0 ? b.extents.x : -b.extents.x,
                    (i & 2) != 0 ? b.extents.y : -b.extents.y,
                    (i & 4) != 0 ? b.extents.z : -b.extents.z);
                var local = toSwordSpace.TransformPoint(corner);
                // The corner is in the sword's unscaled space, so the world scale is put back
                // before the requested rotation, and only then is it turned into the frame's axes.
                var p = frame.VectorToLocal(rotation * Vec3.Scale(local, swordScale));
                if (first)
                {
                    box = Bounds3.At(p);
                    first = false;
                }
                else
                {
                    box.Encapsulate(p);
                }
            }
        }

        return box;
    }

    /// <summary>
    /// Splits a triangle at its edge midpoints until its longest edge is short enough or four levels are reached,
    /// appending unshared vertices.
    /// </summary>
    public static void Subdivide(Vec3 a, Vec3 b, Vec3 c, Vec2 ua, Vec2 ub, Vec2 uc, int depth, List<Vec3> vertices, List<Vec2> uvs, List<int> indices)
    {
        var longest = MathF.Max(MathF.Max((a - b).LengthSquared, (b - c).LengthSquared), (c - a).LengthSquared);
        // Lengths are squared, so 0.004 means an edge of about 0.063. Splits happen at depths 0 to
        // 3, so one triangle becomes at most 4 x 4 x 4 x 4 = 256.
        if (depth <= 3 && longest > 0.004f)
        {
            var ab = (a + b) * 0.5f;
            var bc = (b + c) * 0.5f;
            var ca = (c + a) * 0.5f;
            var uab = (ua + ub) * 0.5f;
            var ubc = (ub + uc) * 0.5f;
            var uca = (uc + ua) * 0.5f;
            // All four children keep the parent's winding, on which the face normals depend.
            Subdivide(a, ab, ca, ua, uab, uca, depth + 1, vertices, uvs, indices);
            Subdivide(ab, b, bc, uab, ub, ubc, depth + 1, vertices, uvs, indices);
            Subdivide(ca, bc, c, uca, ubc, uc, depth + 1, vertices, uvs, indices);
            Subdivide(ab, bc, ca, uab, ubc, uca, depth + 1, vertices, uvs, indices);
            return;
        }

        // Every triangle appends its own three vertices, so vertices t, t + 1 and t + 2 form one
        // triangle; FaceNormals and PreparePart rely on this.
        var n = vertices.Count;
        indices.Add(n);
        indices.Add(n + 1);
        indices.Add(n + 2);
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        uvs.Add(ua);
        uvs.Add(ub);
        uvs.Add(uc);
    }

    /// <summary>A window-frame point bent by shape <paramref name="shape"/> at full weight.</summary>
    public static Vec3 BendPoint(Vec3 p, int shape) => p + BendOffset(p, shape);

    /// <summary>How far shape <paramref name="shape"/> moves a window-frame point: zero outside its reach.</summary>
    public static Vec3 BendOffset(Vec3 p, int shape)
    {
        // Shapes 0, 1 and 2 are centred at x = -0.25, 0 and 0.25, the points where BendWeights
        // gives each full weight.
        var h = (shape - 1) * 0.25f;
        // Full strength within 0.25 of the centre, fading to nothing at 0.79.
        var s = Math.Clamp((MathF.Abs(p.x - h) - 0.25f) / 0.54f, 0f, 1f);
        // Full strength up to y = 1.36, fading to nothing at 2.05, so the upper ends of the bars
        // hold still.
        var t = Math.Clamp((p.y - 1.36f) / 0.68999994f, 0f, 1f);
        var w = (1f - Smooth(t)) * (1f - Smooth(s));
        // For shape 1 a point at x = 0.1, y = 1.36 has w = 1 and moves by (0.024, 0.31, 0.42).
        // Outside the reach the result is exactly zero, which PreparePart tests for.
        return w == 0f ? Vec3.Zero : w * new Vec3((p.x - h) * 0.24f, 0.31f, 0.42f);
    }

    /// <summary>
    /// Prepares one bar a frame from the scene's second frame on (its first is its costliest, and no bar bends
    /// before the dragon's claw comes); whatever happens, the gate ends up ready with the bars it could prepare.
    /// </summary>
    private IEnumerator Prepare()
    {
        try
        {
            yield return null;
            yield return null;
            var parent = Xform.Parent;
            if (parent == null)
            {
                // Leaving here still runs the finally block, so the gate becomes ready with no
                // bars.
                yield break;
            }

            var candidates = parent.Entity.InChildrenAll<MeshHolder>(true);
            foreach (var filter in candidates)
            {
                if (!Qualifies(filter))
                {
                    continue;
                }

                try
                {
                    PreparePart(filter);
                }
                catch (Exception e)
                {
                    Log.Error("BraskTributeGate: bar \"" + filter.Name + "\" could not be prepared and is left rigid: " + e.Message);
                }

                // Only qualifying bars cost a frame. The yield stands outside the inner try
                // because C# forbids yielding inside a try that has a catch.
                yield return null;
            }
        }
        finally
        {
            Ready = true;
        }
    }

    private bool Qualifies(MeshHolder filter) =>
        filter.IsAlive && BarNames.Contains(filter.Name)
        && Vec3.Distance(filter.Xform.Position, Xform.Position) <= SearchRadius
        && filter.Mesh != null && filter.Entity.Get<MeshVisual>() != null;

    /// <summary>
    /// The source mesh cut into small triangles with nothing shared, with their face normals. The bars share one
    /// mesh, so it is cut once and each bar's mesh shares the cut's geometry; the parts only read the points.
    /// </summary>
    private (Mesh Cut, Vec3[] Points, Vec3[] Normals) Subdivided(Mesh source)
    {
        // A cut is reused only while the source has the same upload count and the cut mesh still
        // lives.
        if (subdivided.TryGetValue(source, out var known) && known.Version == source.UploadCount && known.Cut.Cut.IsAlive)
        {
            return known.Cut;
        }

        var sourceVertices = source.VertexSpan;
        var sourceUv = source.Uv;
        // Without one UV per vertex the source UVs cannot be indexed safely, so all become zero.
        var useUv = sourceUv.Length == sourceVertices.Length;
        // The length counts indices, so 36 indices allow for 36 x 256 = 9216 vertices, the most
        // the subdivision can yield; the reservation stops at 1048576, though the lists may grow
        // past it.
        var capacity = Math.Min(source.Triangles.Length * 256, 1 << 20);
        var vertices = new List<Vec3>(capacity);
        var uvs = new List<Vec2>(capacity);
        var indices = new List<int>(capacity);
        for (var sub = 0; sub < source.SubMeshCount; sub++)
        {
            var tris = source.GetIndices(sub);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
                Subdivide(sourceVertices[ia], sourceVertices[ib], sourceVertices[ic],
                    useUv ? sourceUv[ia] : default, useUv ? sourceUv[ib] : default, useUv ? sourceUv[ic] : default,
                    0, vertices, uvs, indices);
            }
        }

        var points = vertices.ToArray();
        // The cut can pass the 65536 vertices that 16-bit indices can address.
        var mesh = new Mesh { Name = "Prepared gate deformation", IndexBits = IndexBits.Bits32 };
        mesh.SetVertices(points);
        mesh.Uv = [.. uvs];
        mesh.SetIndices(indices.ToArray());

        // No vertex is shared, so each vertex's recalculated normal is its own triangle's face normal.
        var normals = FaceNormals(points);
        mesh.Normals = normals;
        mesh.ComputeBounds();
        var cut = (mesh, points, normals);
        subdivided[source] = (source.UploadCount, cut);
        return cut;
    }

    /// <summary>
    /// Reads the bar's renderer and hull states as the ones to restore, so it must run while the
    /// bar is still in its straight state.
    /// </summary>
    internal void PreparePart(MeshHolder filter)
    {
        var source = filter.Mesh!;
        var renderer = filter.Entity.Get<MeshVisual>()!;
        var (cut, points, normals) = Subdivided(source);
        var mesh = Mesh.SharingGeometry(cut, "Prepared gate deformation");
        // Takes mesh space to the gate's space, where BendOffset is defined; the inverse brings
        // the offsets back.
        var m = Xform.WorldToLocal * filter.Xform.LocalToWorld;
        var inverse = Mat4.Inverse(m);
        var n = points.Length;

        // Scratch arrays of this size land on the large-object heap, so they are borrowed; each shape's deltas are
        // made for this bar's mesh alone, which keeps them as they are and the part then reads them.
        var pool = ArrayPool<Vec3>.Shared;
        // Rented arrays may be longer than asked for, so the loops run to n and not to the array
        // length.
        var framed = pool.Rent(n);
        var bent = pool.Rent(n);
        var deltas = new Vec3[3][];
        try
        {
            for (var v = 0; v < n; v++)
            {
                framed[v] = m.TransformPoint(points[v]);
            }

            for (var shape = 0; shape < 3; shape++)
            {
                // The frame map is affine, so a bend offset carries back into mesh space as a plain vector.
                var delta = new Vec3[n];
                for (var v = 0; v < n; v++)
                {
                    var offset = BendOffset(framed[v], shape);
                    // A zero offset is kept exactly zero so that the comparison below can skip
                    // unmoved triangles.
                    delta[v] = offset == Vec3.Zero ? Vec3.Zero : inverse.TransformVector(offset);
                    bent[v] = points[v] + delta[v];
                }

                // A shape that moves none of this bar's vertices turns no normal either: it keeps none.
                Vec3[]? normalDelta = null;
                for (var t = 0; t + 2 < n; t += 3)
                {
                    if (delta[t] == Vec3.Zero && delta[t + 1] == Vec3.Zero && delta[t + 2] == Vec3.Zero)
                    {
                        continue;
                    }

                    normalDelta ??= new Vec3[n];
                    // The normal is taken from the fully bent triangle; its difference from the
                    // straight one is what the shape frame stores.
                    var normal = Vec3.Cross(bent[t + 1] - bent[t], bent[t + 2] - bent[t]).Normalized;
                    normalDelta[t] = normal - normals[t];
                    normalDelta[t + 1] = normal - normals[t + 1];
                    normalDelta[t + 2] = normal - normals[t + 2];
                }

                mesh.AdoptShapeFrame("Gate bend " + shape, 100f, delta, normalDelta);
                deltas[shape] = delta;
            }
        }
        finally
        {
            pool.Return(framed);
            pool.Return(bent);
        }

        var visual = new Entity("Prepared bent iron visual", filter.Xform) { Layer = filter.Entity.Layer };
        // With an identity local transform the copy shares the bar's mesh space and lies exactly
        // over it.
        visual.Xform.LocalPosition = Vec3.Zero;
        visual.Xform.LocalRotation = Quat.Identity;
        visual.Xform.LocalScale = Vec3.One;
        var skinned = visual.Add<SkinnedVisual>();
        skinned.Mesh = mesh;
        skinned.Materials = renderer.Materials;
        skinned.CastShadows = renderer.CastShadows;
        skinned.ReceiveShadows = renderer.ReceiveShadows;
        skinned.UpdateWhenOffscreen = true;
        // Stays hidden until the first Bend.
        skinned.Enabled = false;
        var grown = mesh.Bounds;
        // The bend pushes vertices beyond the straight mesh's box, so the bounds are widened for
        // it.
        grown.Expand(1.2f);
        skinned.SetLocalBounds(grown);
        // Taken before CommitCollision adds the bent hull to this entity, so that hull is not
        // among those switched off or restored.
        var colliders = filter.Entity.GetAll<Hull>().ToArray();
        parts.Add(new Part
        {
            filter = filter,
            original = source,
            mesh = mesh,
            points = points,
            output = new Vec3[points.Length],
            colliders = colliders,
            colliderEnabled = [.. colliders.Select(c => c.Enabled)],
            originalRenderer = renderer,
            rendererEnabled = renderer.Enabled,
            animated = skinned,
            deltas = deltas,
        });
        PreparedVertexCount += points.Length;
    }

    protected override void OnRemoved()
    {
        // The original renderers and hulls are put back first, since the bent copies are about to
        // be destroyed.
        ResetRun();
        foreach (var part in parts)
        {
            if (part.animated.Live())
            {
                Entity.Destroy(part.animated!.Entity);
            }

            if (part.bentCollider.Live())
            {
                Entity.Destroy(part.bentCollider);
            }

            part.collisionMesh?.Destroy();
            part.mesh?.Destroy();
        }

        parts.Clear();
        // Destroyed once per source mesh rather than per part, because several parts may share a
        // cut, and only after the part meshes that use its geometry.
        foreach (var (_, (cut, _, _)) in subdivided.Values)
        {
            cut.Destroy();
        }

        subdivided.Clear();
    }

    private static MeshHull AddDisabledHull(Entity on)
    {
        var hull = on.Add<MeshHull>();
        hull.Enabled = false;
        return hull;
    }

    private SoundSource MakeSource(string name, string clip, float volume)
    {
        var e = new Entity(name, Xform);
        e.Xform.LocalPosition = new Vec3(0f, 1.4f, Plane);
        var source = e.Add<SoundSource>();
        source.PlayOnCreate = false;
        source.SpatialBlend = 0.35f;
        source.MinDistance = 3f;
        source.MaxDistance = 12f;
        source.DopplerLevel = 0f;
        source.Volume = volume;
        source.Clip = Assets.Load<SoundClip>("Brask/Audio/" + clip);
        return source;
    }

    /// <summary>Per-vertex normals of a list of unshared triangles: each triangle's unit face normal.</summary>
    private static Vec3[] FaceNormals(Vec3[] points)
    {
        var normals = new Vec3[points.Length];
        for (var t = 0; t + 2 < points.Length; t += 3)
        {
            // Uses the same vertex order as the bent normals in PreparePart, so their difference
            // holds only the turn caused by the bend.
            var n = Vec3.Cross(points[t + 1] - points[t], points[t + 2] - points[t]).Normalized;
            normals[t] = n;
            normals[t + 1] = n;
            normals[t + 2] = n;
        }

        return normals;
    }

    /// <summary>
    /// Eases from 0 to 1 with a flat slope at both ends, so the bend has no crease at its limits;
    /// callers clamp u to 0 to 1.
    /// </summary>
    private static float Smooth(float u) => (3f * u * u) - (2f * u * u * u);
}
