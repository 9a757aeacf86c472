// BraskScrapVisual: the builder of the salvage mesh from bevelled plates.
using Engine;
using Engine.Rendering;

public sealed partial class BraskScrapVisual
{
    /// <summary>Builds the flat-shaded salvage: bevelled plates in one plane, three sub-meshes.</summary>
    public sealed class ScrapMesh
    {
        // Sized for the salvage: 58 outline edges of 18 vertices each.
        public readonly List<Vec3> v = new(1044);
        /// <summary>
        /// Index lists by sub-mesh. An edge adds 12 indices to its surface and 6 to its bevel, so
        /// 30 edges on surface 0 fill 360 and 180, and 28 edges on surface 2 fill 504, together
        /// 1044.
        /// </summary>
        public readonly List<int>[] t = [new(360), new(180), new(504)];

        /// <summary>
        /// Adds three new vertices for every triangle and shares none, which keeps the facets flat
        /// when normals are computed. The order of a, b and c sets the facing side.
        /// </summary>
        public void Tri(Vec3 a, Vec3 b, Vec3 c, int m)
        {
            var i = v.Count;
            v.Add(a);
            v.Add(b);
            v.Add(c);
            t[m].Add(i);
            t[m].Add(i + 1);
            t[m].Add(i + 2);
        }

        public void Plate(Vec2[] outline, Vec3 offset, float angle, float depth, int surface)
        {
            var r = Quat.FromAxisAngle(Vec3.Forward, angle);
            Vec3 P(Vec2 p, float z) => offset + r * new Vec3(p.x, p.y, z);
            var c = Vec2.Zero;
            foreach (var p in outline)
            {
                c += p;
            }

            // The mean of the corners, not the area centroid. Both caps fan out from it, so the
            // outline should be visible from this point along its whole edge.
            c /= outline.Length;
            var f = r * new Vec3(0f, 0f, depth);
            // Surface 2 uses itself for its front bevel; other surfaces send theirs to sub-mesh 1.
            var bevel = surface == 2 ? 2 : 1;
            for (var i = 0; i < outline.Length; i++)
            {
                var j = (i + 1) % outline.Length;
                var a = P(outline[i], 0f);
                var b = P(outline[j], 0f);
                // The front rim is drawn 12% towards the centre and half the depth forward, while
                // the outer edge stays at z = 0. With depth 0.1 the faces lie at -0.05 and, after
                // adding f, +0.05.
                var a1 = P(outline[i] + 0.12f * (c - outline[i]), -depth / 2f);
                var b1 = P(outline[j] + 0.12f * (c - outline[j]), -depth / 2f);
                var center = P(c, -depth / 2f);
                Tri(center, b1, a1, surface);
                Tri(a1, b1, b, bevel);
                Tri(a1, b, a, bevel);
                // The back cap reverses the front cap's winding so that it faces the other way.
                Tri(center + f, a1 + f, b1 + f, surface);
                Tri(a1 + f, a, b, surface);
                Tri(a1 + f, b, b1 + f, surface);
            }
        }

        public Mesh Finish()
        {
            var mesh = new Mesh { Name = "Broken sword / beveled salvage" };
            var vertices = v.ToArray();
            mesh.SetVertices(vertices);
            var uv = new Vec2[vertices.Length];
            for (var i = 0; i < uv.Length; i++)
            {
                // Projects the mesh flat along z, so x and y from -0.5 to 0.5 map to 0 to 1.
                uv[i] = new Vec2(vertices[i].x + 0.5f, vertices[i].y + 0.5f);
            }

            mesh.Uv = uv;
            mesh.SubMeshCount = 3;
            for (var m = 0; m < 3; m++)
            {
                mesh.SetIndices(t[m].ToArray(), m);
            }

            // Normals come from the triangles, so this must follow SetIndices.
            mesh.ComputeNormals();
            mesh.ComputeBounds();
            return mesh;
        }
    }
}
