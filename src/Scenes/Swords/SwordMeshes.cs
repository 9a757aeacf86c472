/*
 * Generates the solids that sword parts and the ward mark are assembled from. Each builder lays
 * out corner positions first and then triangles as indices into them, so the two lists have to be
 * changed together. All of them end in Finish, which turns the arrays into a new mesh with texture
 * coordinates, normals and bounds.
 */
using Engine;
using Engine.Rendering;

namespace SceneBuilders.Swords;

/// <summary>The meshes of the evolved sword models, built from vertex and index arrays.</summary>
public static class SwordMeshes
{
    /// <summary>A double-edged blade standing on the origin: a diamond section that narrows to a tip.</summary>
    public static Mesh Blade(string name, float length, float halfWidth, float halfThickness, float tip)
    {
        // The taper starts at this height. A length of 1.08 with a tip of 0.2 puts it at 0.88; a
        // blade shorter than its tip clamps to 0, which drops the upper ring onto the base.
        var shoulder = MathF.Max(0f, length - tip);
        Vec3[] v =
        [
            new(-halfWidth, 0f, 0f), new(0f, 0f, -halfThickness), new(halfWidth, 0f, 0f), new(0f, 0f, halfThickness),
            new(-halfWidth, shoulder, 0f), new(0f, shoulder, -halfThickness), new(halfWidth, shoulder, 0f), new(0f, shoulder, halfThickness),
            new(0f, length, 0f),
        ];
        var t = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Corner 4 + i sits above corner i at the shoulder, and 8 is the tip. For i = 3, j
            // wraps to 0 and closes the last side.
            var j = (i + 1) % 4;
            t.AddRange([i, 4 + i, 4 + j, i, 4 + j, j]);
            t.AddRange([4 + i, 8, 4 + j]);
        }

        t.AddRange([0, 2, 1, 0, 3, 2]);
        return Finish(name, v, [.. t]);
    }

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(string name, Vec3 size)
    {
        var h = size * 0.5f;
        Vec3[] v =
        [
            new(-h.x, -h.y, -h.z), new(h.x, -h.y, -h.z), new(h.x, h.y, -h.z), new(-h.x, h.y, -h.z),
            new(-h.x, -h.y, h.z), new(h.x, -h.y, h.z), new(h.x, h.y, h.z), new(-h.x, h.y, h.z),
        ];
        // Two triangles a face, in the order -z, +z, -y, +y, -x, +x. Corners are shared, so each
        // has one normal for the three faces that meet there.
        int[] t = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
        return Finish(name, v, t);
    }

    /// <summary>A flat ring in the xy plane (its axis is z), with a thickness along z.</summary>
    public static Mesh Ring(string name, float outer, float inner, float thickness, int segments = 16)
    {
        var v = new List<Vec3>();
        var t = new List<int>();
        var hz = thickness * 0.5f;
        for (var i = 0; i < segments; i++)
        {
            var a = 2f * MathF.PI * i / segments;
            var c = MathF.Cos(a);
            var s = MathF.Sin(a);
            // Outer and inner at -hz, then outer and inner at +hz: the offsets 0 to 3 used in the
            // triangles below depend on this order.
            v.Add(new Vec3(c * outer, s * outer, -hz));
            v.Add(new Vec3(c * inner, s * inner, -hz));
            v.Add(new Vec3(c * outer, s * outer, hz));
            v.Add(new Vec3(c * inner, s * inner, hz));
        }

        for (var i = 0; i < segments; i++)
        {
            var a = 4 * i;
            // With 16 segments the last step has a = 60 and b = 0, which joins the ring to its
            // start without duplicate corners.
            var b = 4 * ((i + 1) % segments);
            t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            t.AddRange([a + 2, a + 3, b + 2, a + 3, b + 3, b + 2]);
            t.AddRange([a, a + 2, b, b, a + 2, b + 2]);
            t.AddRange([a + 1, b + 1, a + 3, a + 3, b + 1, b + 3]);
        }

        return Finish(name, [.. v], [.. t]);
    }

    /// <summary>An eight-faced gem centred on the origin.</summary>
    public static Mesh Gem(string name, float radius, float height)
    {
        // The height reaches both up and down from the centre, so 0.16 gives a gem 0.32 tall.
        Vec3[] v = [new(radius, 0f, 0f), new(0f, 0f, radius), new(-radius, 0f, 0f), new(0f, 0f, -radius), new(0f, height, 0f), new(0f, -height, 0f)];
        int[] t = [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 1, 5, 0, 2, 5, 1, 3, 5, 2, 0, 5, 3];
        return Finish(name, v, t);
    }

    /// <summary>A four-sided spike on the origin pointing up y.</summary>
    public static Mesh Spike(string name, float halfBase, float height)
    {
        Vec3[] v = [new(-halfBase, 0f, -halfBase), new(halfBase, 0f, -halfBase), new(halfBase, 0f, halfBase), new(-halfBase, 0f, halfBase), new(0f, height, 0f)];
        int[] t = [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 0, 1, 2, 0, 2, 3];
        return Finish(name, v, t);
    }

    /// <summary>A column with a polygonal section standing on the origin.</summary>
    public static Mesh Column(string name, float radiusBottom, float radiusTop, float height, int sides = 8)
    {
        var v = new List<Vec3>();
        var t = new List<int>();
        for (var i = 0; i < sides; i++)
        {
            var a = 2f * MathF.PI * i / sides;
            v.Add(new Vec3(MathF.Cos(a) * radiusBottom, 0f, MathF.Sin(a) * radiusBottom));
            v.Add(new Vec3(MathF.Cos(a) * radiusTop, height, MathF.Sin(a) * radiusTop));
        }

        v.Add(Vec3.Zero);
        v.Add(new Vec3(0f, height, 0f));
        // The centre points follow the 2 * sides rim corners, where even indices lie at the bottom
        // and odd ones at the top. Eight sides put the centres at 16 and 17.
        var bottom = 2 * sides;
        for (var i = 0; i < sides; i++)
        {
            var a = 2 * i;
            var b = 2 * ((i + 1) % sides);
            t.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            t.AddRange([bottom, a, b]);
            t.AddRange([bottom + 1, b + 1, a + 1]);
        }

        return Finish(name, [.. v], [.. t]);
    }

    private static Mesh Finish(string name, Vec3[] vertices, int[] triangles)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(vertices);
        mesh.SetIndices(triangles);
        var uv = new Vec2[vertices.Length];
        for (var i = 0; i < uv.Length; i++)
        {
            // Projects the mesh flat along z, without clamping: x = -0.1, y = 0.8 becomes (0.4,
            // 0.8).
            uv[i] = new Vec2(vertices[i].x + 0.5f, vertices[i].y);
        }

        mesh.Uv = uv;
        mesh.ComputeNormals();
        mesh.ComputeBounds();
        return mesh;
    }
}
