using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A hull made from a run-time mesh. Rays and sphere casts test its triangles exactly, from both
/// sides; contacts, overlaps, penetration and closest point use the mesh's oriented bounding box.
/// The triangles are copied when the mesh is assigned, so assign it again after editing it.
/// </summary>
public sealed class MeshHull : Hull
{
    private Mesh? mesh;
    internal MeshGeometry? geometry;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            geometry = value is null ? null : new MeshGeometry(value.VertexSpan, value.Triangles);
            GeometryChanged();
        }
    }

    /// <summary>Uses raw triangles (local space) without a mesh object.</summary>
    public void SetTriangles(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> triangles)
    {
        mesh = null;
        geometry = new MeshGeometry(vertices, triangles);
        GeometryChanged();
    }

    internal override ShapeKind Kind => ShapeKind.Mesh;

    internal override WorldShape Build(in Mat4 localToWorld, Quat rotation, Vec3 scale)
    {
        var g = geometry;
        if (g is null || g.Triangles.Length == 0)
        {
            // Nothing to hit: a point box that casts pass by.
            var empty = WorldShape.Box(localToWorld.TransformPoint(Vec3.Zero), rotation, Vec3.Zero);
            empty.Kind = ShapeKind.Mesh;
            empty.Mesh = g ?? EmptyGeometry;
            return empty;
        }

        var localCenter = (g.LocalMin + g.LocalMax) * 0.5f;
        var localHalf = (g.LocalMax - g.LocalMin) * 0.5f;
        var s = WorldShape.Box(localToWorld.TransformPoint(localCenter), rotation, Vec3.Scale(localHalf, scale));
        s.Kind = ShapeKind.Mesh;
        g.PoseWith(localToWorld);
        s.Mesh = g;
        return s;
    }

    private static readonly MeshGeometry EmptyGeometry = new([], []);
}
