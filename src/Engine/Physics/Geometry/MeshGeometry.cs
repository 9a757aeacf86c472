/*
 * Copies a mesh's vertices, filters its triangle indices and finds its local bounds once, in the
 * constructor. PoseWith must then run before World is read, since until that call the array is
 * allocated but holds no transformed points.
 */
namespace Engine.Physics;

/// <summary>
/// Triangles of a mesh hull: the local copy taken when the mesh was assigned, and a world copy
/// rebuilt only when the hull's matrix changes.
/// </summary>
internal sealed class MeshGeometry
{
    public readonly Vec3[] Local;
    public readonly int[] Triangles;
    public readonly Vec3[] World;
    public readonly Vec3 LocalMin;
    public readonly Vec3 LocalMax;
    private Mat4 posedWith;
    private bool posed;

    public MeshGeometry(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> triangles)
    {
        Local = vertices.ToArray();
        World = new Vec3[Local.Length];
        // A trailing partial triangle is dropped: 8 indices give a count of 6.
        var count = triangles.Length - triangles.Length % 3;
        var kept = new List<int>(count);
        for (var i = 0; i < count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The cast to uint turns a negative index into a huge one, so one comparison rejects
            // both ends of the range. One bad index drops the whole triangle.
            if ((uint)a < (uint)Local.Length && (uint)b < (uint)Local.Length && (uint)c < (uint)Local.Length)
            {
                kept.Add(a);
                kept.Add(b);
                kept.Add(c);
            }
        }

        Triangles = kept.ToArray();
        if (Local.Length == 0)
        {
            return;
        }

        var min = Local[0];
        var max = Local[0];
        for (var i = 1; i < Local.Length; i++)
        {
            min = Vec3.Min(min, Local[i]);
            max = Vec3.Max(max, Local[i]);
        }

        LocalMin = min;
        LocalMax = max;
    }

    public int TriangleCount => Triangles.Length / 3;

    public void PoseWith(in Mat4 localToWorld)
    {
        // The flag covers the first call, when posedWith is still a default matrix that could
        // equal the argument.
        if (posed && posedWith == localToWorld)
        {
            return;
        }

        for (var i = 0; i < Local.Length; i++)
        {
            World[i] = localToWorld.TransformPoint(Local[i]);
        }

        posedWith = localToWorld;
        posed = true;
    }
}
