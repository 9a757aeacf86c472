using Engine.Physics;

namespace Engine.Rendering;

/// <summary>Built-in shapes: a unit cube and a unit quad, as meshes and as ready objects.</summary>
public static class Primitives
{
    /// <summary>The current world's unit cube mesh (centred, 24 vertices so each face has its own normals).</summary>
    public static Mesh CubeMesh => Graphics.State.CubeMesh;

    /// <summary>The current world's unit quad in the xy plane, centred, facing −z.</summary>
    public static Mesh QuadMesh => Graphics.State.QuadMesh;

    /// <summary>A cube object: mesh holder, renderer with the standard lit material and a unit box hull.</summary>
    public static Entity Cube(string name = "Cube", Xform? parent = null)
    {
        var e = Shell(name, parent, CubeMesh);
        e.Add<BoxHull>();
        return e;
    }

    /// <summary>A quad object: mesh holder, renderer with the standard lit material and a mesh hull.</summary>
    public static Entity Quad(string name = "Quad", Xform? parent = null)
    {
        var e = Shell(name, parent, QuadMesh);
        e.Add<MeshHull>().Mesh = QuadMesh;
        return e;
    }

    private static Entity Shell(string name, Xform? parent, Mesh mesh)
    {
        var e = new Entity(name, parent);
        e.Add<MeshHolder>().Mesh = mesh;
        var r = e.Add<MeshVisual>();
        r.Material = DefaultMaterial;
        return e;
    }

    /// <summary>The material primitives start with (standard lit, white), one per world.</summary>
    public static Material DefaultMaterial => Graphics.State.DefaultMaterial;

    internal static Mesh BuildCube()
    {
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vec2>();
        var tris = new List<int>();
        void Face(Vec3 normal, Vec3 up)
        {
            var right = Vec3.Cross(normal, up);
            var c = normal * 0.5f;
            var b = v.Count;
            // Corners clockwise seen from outside (the face's normal points at the viewer).
            v.Add(c - right * 0.5f - up * 0.5f); uv.Add(new Vec2(0, 0));
            v.Add(c - right * 0.5f + up * 0.5f); uv.Add(new Vec2(0, 1));
            v.Add(c + right * 0.5f + up * 0.5f); uv.Add(new Vec2(1, 1));
            v.Add(c + right * 0.5f - up * 0.5f); uv.Add(new Vec2(1, 0));
            for (var i = 0; i < 4; i++)
            {
                n.Add(normal);
            }

            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(new Vec3(0, 0, -1), Vec3.Up);
        Face(new Vec3(0, 0, 1), Vec3.Up);
        Face(new Vec3(-1, 0, 0), Vec3.Up);
        Face(new Vec3(1, 0, 0), Vec3.Up);
        Face(new Vec3(0, 1, 0), Vec3.Forward);
        Face(new Vec3(0, -1, 0), Vec3.Back);
        var m = new Mesh { Name = "Cube", NotSaved = true };
        m.SetVertices(v.ToArray());
        m.Normals = n.ToArray();
        m.Uv = uv.ToArray();
        m.SetIndices(tris.ToArray());
        m.ComputeBounds();
        return m;
    }

    internal static Mesh BuildQuad()
    {
        var m = new Mesh { Name = "Quad", NotSaved = true };
        m.SetVertices(new[] { new Vec3(-0.5f, -0.5f, 0), new Vec3(-0.5f, 0.5f, 0), new Vec3(0.5f, 0.5f, 0), new Vec3(0.5f, -0.5f, 0) });
        m.Normals = new[] { Vec3.Back, Vec3.Back, Vec3.Back, Vec3.Back };
        m.Uv = new[] { new Vec2(0, 0), new Vec2(0, 1), new Vec2(1, 1), new Vec2(1, 0) };
        m.SetIndices(new[] { 0, 1, 2, 0, 2, 3 });
        m.ComputeBounds();
        return m;
    }
}
