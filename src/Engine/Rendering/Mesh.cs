namespace Engine.Rendering;

/// <summary>Width of a mesh's indices.</summary>
public enum IndexBits
{
    Bits16,
    Bits32,
}

/// <summary>One frame of a blend shape: vertex and normal offsets reached at its weight.</summary>
public sealed record ShapeFrame(float Weight, Vec3[] VertexDeltas, Vec3[]? NormalDeltas);

/// <summary>A named blend shape and its frames, in rising weight.</summary>
public sealed class BlendShape
{
    internal BlendShape(string name) => Name = name;

    public string Name { get; }
    internal readonly List<ShapeFrame> frames = new();
    public IReadOnlyList<ShapeFrame> Frames => frames;
}

/// <summary>
/// Triangle geometry built at run time: vertices, normals, first UV set, float colours (may exceed 1),
/// sub-meshes of triangle indices, bounds and blend shapes.
/// </summary>
public sealed class Mesh : RenderResource
{
    public const int MaxVertices16 = 65535;

    private Vec3[] vertices = Array.Empty<Vec3>();
    private Vec3[] normals = Array.Empty<Vec3>();
    private Vec2[] uv = Array.Empty<Vec2>();
    private Rgba[] colors = Array.Empty<Rgba>();
    private readonly List<int[]> subMeshes = new() { Array.Empty<int>() };
    private readonly List<BlendShape> shapes = new();
    private IndexBits indexBits = IndexBits.Bits16;

    public Mesh() { }

    /// <summary>
    /// A mesh with the geometry of <paramref name="source"/> (vertices, normals, uv, colours, triangles, bounds)
    /// and no blend shapes, sharing its arrays instead of copying them: a mesh never writes its arrays in place,
    /// so a later change to either replaces its own. For many meshes cut from one, such as bars of one gate.
    /// </summary>
    public static Mesh SharingGeometry(Mesh source, string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.indexBits = source.indexBits;
        mesh.vertices = source.vertices;
        mesh.normals = source.normals;
        mesh.uv = source.uv;
        mesh.colors = source.colors;
        mesh.subMeshes.Clear();
        mesh.subMeshes.AddRange(source.subMeshes);
        mesh.Bounds = source.Bounds;
        return mesh;
    }

    /// <summary>A deep copy of <paramref name="source"/> (name included).</summary>
    public Mesh(Mesh source)
    {
        Name = source.Name;
        indexBits = source.indexBits;
        vertices = (Vec3[])source.vertices.Clone();
        normals = (Vec3[])source.normals.Clone();
        uv = (Vec2[])source.uv.Clone();
        colors = (Rgba[])source.colors.Clone();
        subMeshes.Clear();
        foreach (var s in source.subMeshes)
        {
            subMeshes.Add((int[])s.Clone());
        }

        foreach (var shape in source.shapes)
        {
            var copy = new BlendShape(shape.Name);
            foreach (var f in shape.frames)
            {
                copy.frames.Add(new ShapeFrame(f.Weight, (Vec3[])f.VertexDeltas.Clone(), (Vec3[]?)f.NormalDeltas?.Clone()));
            }

            shapes.Add(copy);
        }
        Bounds = source.Bounds;
        UploadCount = 0;
    }

    public IndexBits IndexBits
    {
        get => indexBits;
        set
        {
            if (value == IndexBits.Bits16 && vertices.Length > MaxVertices16)
            {
                throw new InvalidOperationException($"mesh '{Name}' has {vertices.Length} vertices, too many for 16-bit indices");
            }

            indexBits = value;
        }
    }

    public int VertexCount => vertices.Length;

    /// <summary>Triangles over every sub-mesh.</summary>
    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in subMeshes)
            {
                n += s.Length / 3;
            }

            return n;
        }
    }

    public Bounds3 Bounds { get; set; }

    /// <summary>Recorded only: how often the geometry was marked for upload.</summary>
    public int UploadCount { get; private set; }

    /// <summary>Copies of the vertex data (setting copies in).</summary>
    public Vec3[] Vertices
    {
        get => (Vec3[])vertices.Clone();
        set => SetVertices(value);
    }

    public Vec3[] Normals
    {
        get => (Vec3[])normals.Clone();
        set => normals = (Vec3[])(value ?? Array.Empty<Vec3>()).Clone();
    }

    public Vec2[] Uv
    {
        get => (Vec2[])uv.Clone();
        set => uv = (Vec2[])(value ?? Array.Empty<Vec2>()).Clone();
    }

    public Rgba[] Colors
    {
        get => (Rgba[])colors.Clone();
        set => colors = (Rgba[])(value ?? Array.Empty<Rgba>()).Clone();
    }

    /// <summary>Read-only views without copying.</summary>
    public ReadOnlySpan<Vec3> VertexSpan => vertices;
    public ReadOnlySpan<Vec3> NormalSpan => normals;

    public void SetVertices(ReadOnlySpan<Vec3> values)
    {
        if (indexBits == IndexBits.Bits16 && values.Length > MaxVertices16)
        {
            throw new InvalidOperationException($"mesh '{Name}': {values.Length} vertices need 32-bit indices");
        }

        vertices = values.ToArray();
        UploadCount++;
    }

    public void GetVertices(List<Vec3> into)
    {
        into.Clear();
        into.AddRange(vertices);
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1)
            {
                value = 1;
            }

            while (subMeshes.Count > value)
            {
                subMeshes.RemoveAt(subMeshes.Count - 1);
            }

            while (subMeshes.Count < value)
            {
                subMeshes.Add(Array.Empty<int>());
            }
        }
    }

    /// <summary>Sets a sub-mesh's triangle list (copied); indices must name existing vertices.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        if (subMesh < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{Name}': {indices.Length} indices do not make whole triangles");
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"mesh '{Name}': index {i} outside {vertices.Length} vertices");
            }
        }

        if (subMesh >= subMeshes.Count)
        {
            SubMeshCount = subMesh + 1;
        }

        subMeshes[subMesh] = indices.ToArray();
        UploadCount++;
    }

    public int[] GetIndices(int subMesh = 0)
        => (uint)subMesh < (uint)subMeshes.Count ? (int[])subMeshes[subMesh].Clone() : throw new ArgumentOutOfRangeException(nameof(subMesh));

    /// <summary>All triangles of every sub-mesh; setting leaves one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            var all = new List<int>();
            foreach (var s in subMeshes)
            {
                all.AddRange(s);
            }

            return all.ToArray();
        }
        set
        {
            SubMeshCount = 1;
            SetIndices(value ?? Array.Empty<int>());
        }
    }

    /// <summary>Per-vertex normals from the triangles, each face weighted by its area.</summary>
    public void ComputeNormals()
    {
        var sum = new Vec3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var n = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                sum[a] += n;
                sum[b] += n;
                sum[c] += n;
            }
        }
        for (var i = 0; i < sum.Length; i++)
        {
            sum[i] = sum[i].Normalized;
        }

        normals = sum;
    }

    /// <summary>Bounds of the vertices; an empty mesh gives the empty box at the origin.</summary>
    public void ComputeBounds() => Bounds = BoundsOf(vertices);

    internal static Bounds3 BoundsOf(ReadOnlySpan<Vec3> points)
    {
        if (points.Length == 0)
        {
            return default;
        }

        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vec3.Min(min, points[i]);
            max = Vec3.Max(max, points[i]);
        }
        return Bounds3.FromMinMax(min, max);
    }

    /// <summary>Removes all geometry and blend shapes; the name and index width stay.</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vec3>();
        normals = Array.Empty<Vec3>();
        uv = Array.Empty<Vec2>();
        colors = Array.Empty<Rgba>();
        subMeshes.Clear();
        subMeshes.Add(Array.Empty<int>());
        shapes.Clear();
        Bounds = default;
    }

    public int ShapeCount => shapes.Count;
    public IReadOnlyList<BlendShape> Shapes => shapes;

    /// <summary>Index of the blend shape of that name, or −1.</summary>
    public int ShapeIndex(string name)
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public string ShapeName(int index) => shapes[index].Name;

    /// <summary>Adds a frame to the named shape (created when new); deltas need one entry per vertex.</summary>
    public void AddShapeFrame(string name, float weight, ReadOnlySpan<Vec3> vertexDeltas, ReadOnlySpan<Vec3> normalDeltas)
    {
        var shape = ShapeForFrame(name, weight, vertexDeltas.Length, normalDeltas.Length);
        shape.frames.Add(new ShapeFrame(weight, vertexDeltas.ToArray(), normalDeltas.Length == 0 ? null : normalDeltas.ToArray()));
    }

    /// <summary>
    /// Adds a frame that keeps the given arrays as its own instead of copying them: for deltas made only for this
    /// mesh, where a copy of each would be the larger part of the work. The caller must not change them afterwards.
    /// </summary>
    public void AdoptShapeFrame(string name, float weight, Vec3[] vertexDeltas, Vec3[]? normalDeltas)
    {
        ArgumentNullException.ThrowIfNull(vertexDeltas);
        var shape = ShapeForFrame(name, weight, vertexDeltas.Length, normalDeltas?.Length ?? 0);
        shape.frames.Add(new ShapeFrame(weight, vertexDeltas, normalDeltas is { Length: > 0 } ? normalDeltas : null));
    }

    private BlendShape ShapeForFrame(string name, float weight, int vertexDeltas, int normalDeltas)
    {
        if (vertexDeltas != vertices.Length)
        {
            throw new ArgumentException($"mesh '{Name}': shape '{name}' has {vertexDeltas} deltas for {vertices.Length} vertices");
        }

        if (normalDeltas != 0 && normalDeltas != vertices.Length)
        {
            throw new ArgumentException($"mesh '{Name}': shape '{name}' has {normalDeltas} normal deltas for {vertices.Length} vertices");
        }

        var i = ShapeIndex(name);
        BlendShape shape;
        if (i < 0)
        {
            shapes.Add(shape = new BlendShape(name));
        }
        else
        {
            shape = shapes[i];
        }

        if (shape.frames.Count > 0 && weight <= shape.frames[^1].Weight)
        {
            throw new ArgumentException($"mesh '{Name}': shape '{name}' frames must rise in weight");
        }

        return shape;
    }

    /// <summary>
    /// Vertices with blend shapes applied: base + Σ (wᵢ ÷ frame weight) · deltaᵢ, using each shape's
    /// first frame at or above the weight (the last frame beyond it).
    /// </summary>
    public void Deform(ReadOnlySpan<float> weights, Span<Vec3> into)
    {
        vertices.AsSpan().CopyTo(into);
        var n = Math.Min(weights.Length, shapes.Count);
        for (var s = 0; s < n; s++)
        {
            var w = weights[s];
            if (w == 0 || shapes[s].frames.Count == 0)
            {
                continue;
            }

            var frames = shapes[s].frames;
            var frame = frames[^1];
            foreach (var f in frames)
            {
                if (f.Weight >= w) { frame = f; break; }
            }

            var k = frame.Weight == 0 ? 0 : w / frame.Weight;
            var d = frame.VertexDeltas;
            for (var v = 0; v < into.Length && v < d.Length; v++)
            {
                into[v] += d[v] * k;
            }
        }
    }
}
