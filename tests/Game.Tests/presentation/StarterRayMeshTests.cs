/*
 * Pins the geometry from BuildRays by sampling its buffers: 48 vertices and 96 indices are eight
 * rays of 6 vertices and 12 indices each.
 */
using Engine;
using TestSupport;

namespace Game.Tests.Presentation;

public sealed class StarterRayMeshTests
{
    [Fact]
    public void The_ray_mesh_has_eight_rays_in_the_given_order_with_hdr_colours_and_vertex_bounds()
    {
        using var host = new HeadlessHost();
        var mesh = BraskStarterRelicLight.BuildRays();
        Assert.Equal(48, mesh.VertexCount);
        var indices = mesh.GetIndices();
        Assert.Equal(96, indices.Length);
        Assert.Equal([0, 4, 5, 4, 1, 2, 4, 2, 5, 5, 2, 3], indices.Take(12));
        // The second ray repeats the first ray's triangles with each index raised by 6, so rays
        // share no vertices.
        Assert.Equal([6, 10, 11, 10, 7, 8, 10, 8, 11, 11, 8, 9], indices.Skip(12).Take(12));

        var v = mesh.VertexSpan;
        Assert.Equal(new Vec3(0.045f, 0f, 0f), v[0]);
        Assert.Equal(new Vec3(0.44f, -0.07f, 0f), v[1]);
        Assert.Equal(0.3f, v[8].Length, 4);
        Assert.Equal(new Vec3(0.198f, 0.032f, 0f), v[5]);
        var colours = mesh.Colors;
        Assert.Equal(new Rgba(2.5f, 1.7f, 0.65f, 0.42f), colours[0]);
        Assert.Equal(new Rgba(2.5f, 1.8f, 0.85f, 0f), colours[2]);
        // Vertex 47 is 7 * 6 + 5, the last vertex of the eighth ray, so a wrong ray order or count
        // shows here.
        Assert.Equal(new Rgba(2.5f, 1.8f, 0.85f, 0.18f), colours[47]);

        Assert.Equal(0.44f + 0f, mesh.Bounds.Max.x, 4);
        Assert.Equal(-0.44f, mesh.Bounds.Min.x, 3);
        Assert.Equal(0.44f, mesh.Bounds.Max.y, 3);
        // Zero depth: the rays lie flat in one plane.
        Assert.Equal(0f, mesh.Bounds.Size.z);
    }
}
