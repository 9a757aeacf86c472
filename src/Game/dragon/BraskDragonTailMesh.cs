/*
 * Builds the tail mesh from formulas. Center and Radius give the axis and thickness at u, which
 * runs from 0 at the thick end to 1 at the tip. Build samples them for the tube and again for
 * plates and spikes, so the armour follows any change to the curve. All geometry shares one vertex
 * list, while three index lists become submeshes 0, 1 and 2: tube, plates and spikes.
 */
using Engine;
using Engine.Rendering;

/// <summary>A procedural armoured tail: a tapering tube, rows of plates and dorsal spikes, in three submeshes.</summary>
public static class BraskDragonTailMesh
{
    public const int Rings = 45;
    /// <summary>
    /// Fourteen sides plus a repeat of the first vertex, so the texture can run from 0 to 1 without
    /// wrapping back.
    /// </summary>
    public const int RingVertices = 15;

    public static Vec3 Center(float u) => new(0.55f * MathF.Sin(MathF.PI * u), 0.12f * MathF.Sin(1.5f * MathF.PI * u), (8.5f * u) - 3.7f);

    /// <summary>
    /// Falls from 0.765 to 0.055. Above u = 1 the power would have a negative base and give NaN.
    /// </summary>
    public static float Radius(float u) => (0.71f * MathF.Pow(1f - u, 0.72f)) + 0.055f;

    public static Mesh Build()
    {
        var vertices = new List<Vec3>();
        var uvs = new List<Vec2>();
        var tube = new List<int>();
        for (var i = 0; i < Rings; i++)
        {
            var u = i / (float)(Rings - 1);
            var c = Center(u);
            var r = Radius(u);
            for (var j = 0; j < RingVertices; j++)
            {
                var a = 2f * MathF.PI * j / 14f;
                vertices.Add(c + new Vec3(r * MathF.Cos(a), 0.78f * r * MathF.Sin(a), 0f));
                uvs.Add(new Vec2(j / 14f, 5f * u));
            }
        }

        for (var i = 0; i < Rings - 1; i++)
        {
            for (var j = 0; j < RingVertices - 1; j++)
            {
                var a = (i * RingVertices) + j;
                var c = a + RingVertices;
                // Two triangles per quad; the first quad gives 0, 15, 1 and 1, 15, 16.
                tube.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
        }

        var plates = new List<int>();
        var spikes = new List<int>();
        for (var row = 0; row < 25; row++)
        {
            var u = 0.025f + (0.037f * row);
            var c = Center(u);
            var r = Radius(u) * 1.04f;
            for (var k = 0; k < 9; k++)
            {
                // Keeps plates on the upper side, from about 38 to 158 degrees. Odd rows shift by
                // half a plate, so the rows interlock.
                var angle = (MathF.PI * (0.15f + (0.7f * (k + ((row % 2) * 0.5f)) / 9f))) + 0.2f;
                var dir = new Vec3(MathF.Cos(angle), 0.78f * MathF.Sin(angle), 0f);
                var centre = c + (dir * r);
                var n = vertices.Count;
                vertices.Add(centre + (dir * 0.03f));
                uvs.Add(new Vec2(0.5f, 0.5f));
                for (var v = 0; v < 5; v++)
                {
                    var t = 2f * MathF.PI * v / 5f;
                    vertices.Add(centre + new Vec3(0.06f * r * MathF.Cos(t), 0.06f * r * MathF.Sin(t), 0.12f * MathF.Sin(t + 1f)));
                    uvs.Add(new Vec2(0.5f + (0.5f * MathF.Cos(t)), 0.5f + (0.5f * MathF.Sin(t))));
                }

                for (var v = 0; v < 5; v++)
                {
                    // A fan around centre n; the modulo closes it, and the last triangle is n, n +
                    // 5, n + 1.
                    plates.AddRange([n, n + 1 + v, n + 1 + ((v + 1) % 5)]);
                }
            }

            // Twelve spikes, on even rows 0 to 22, shrinking from about 0.34 high to 0.14.
            if (row % 2 == 0 && row <= 22)
            {
                var top = c + new Vec3(0f, 0.78f * r, 0f);
                var n = vertices.Count;
                vertices.Add(top + new Vec3(0f, 0.1f + (0.25f * (1f - u)), 0f));
                uvs.Add(new Vec2(0.5f, 1f));
                for (var v = 0; v < 4; v++)
                {
                    var t = (MathF.PI * 0.5f * v) + (MathF.PI * 0.25f);
                    vertices.Add(top + new Vec3(0.05f * MathF.Cos(t), 0f, 0.08f * MathF.Sin(t)));
                    uvs.Add(new Vec2(v / 4f, 0f));
                }

                for (var v = 0; v < 4; v++)
                {
                    spikes.AddRange([n, n + 1 + v, n + 1 + ((v + 1) % 4)]);
                }
            }
        }

        var mesh = new Mesh { Name = "Collector / sweeping armoured tail", IndexBits = IndexBits.Bits32 };
        mesh.SetVertices(vertices.ToArray());
        mesh.Uv = [.. uvs];
        mesh.SubMeshCount = 3;
        mesh.SetIndices(tube.ToArray(), 0);
        mesh.SetIndices(plates.ToArray(), 1);
        mesh.SetIndices(spikes.ToArray(), 2);
        // Normals depend on the triangles, so this follows the index lists.
        mesh.ComputeNormals();
        mesh.ComputeBounds();
        return mesh;
    }
}
