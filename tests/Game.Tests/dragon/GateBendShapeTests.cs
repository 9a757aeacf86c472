/*
 * Prepares one bar and checks its three bend shapes against BraskTributeGate.BendPoint. The bend
 * is defined in the window's frame while the deltas are stored in the bar's own mesh space, so
 * every vertex is carried into the frame before comparing.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Dragon;

/// <summary>What a prepared gate bar holds: each bend shape moves every vertex to where the window-frame bend puts it.</summary>
public sealed class GateBendShapeTests
{
    [Fact]
    public void Each_bend_shape_carries_every_vertex_to_its_bent_place_and_turns_its_face_normal()
    {
        using var f = new DragonFixture();
        var window = f.Host.Spawn("Window").Xform;
        // The turned window, with the tilted and unevenly scaled bar below, makes the frame, world
        // and mesh spaces all differ, so a mix-up between them shows.
        window.SetPositionAndRotation(new Vec3(-3f, 0f, -0.5f), Quat.FromEuler(0f, 90f, 0f));
        var bar = Primitives.Cube("Square-section iron bar", window);
        bar.Xform.LocalPosition = new Vec3(0.1f, 1.5f, 0.02f);
        bar.Xform.LocalRotation = Quat.FromEuler(0f, 0f, 8f);
        bar.Xform.LocalScale = new Vec3(0.025f, 0.7f, 0.03f);
        var dragon = new Entity("Dragon", window);
        var gate = dragon.Add<BraskTributeGate>();
        gate.Initialize();
        f.Host.RunUntil(() => gate.Ready, 10, "gate ready");
        var part = Assert.Single(gate.parts);
        var toFrame = gate.Xform.WorldToLocal * bar.Xform.LocalToWorld;
        var normals = part.mesh!.Normals;
        var moved = 0;
        for (var shape = 0; shape < 3; shape++)
        {
            var frame = part.mesh.Shapes[shape].Frames[0];
            // The mesh and the part share one delta array, so checking part.deltas also checks
            // what the mesh will draw.
            Assert.Same(frame.VertexDeltas, part.deltas[shape]);
            for (var v = 0; v < part.points.Length; v++)
            {
                var at = toFrame.TransformPoint(part.points[v]);
                var bent = toFrame.TransformPoint(part.points[v] + part.deltas[shape][v]);
                Assert.True((bent - BraskTributeGate.BendPoint(at, shape)).Length < 1e-4f, $"shape {shape}, vertex {v}");
                moved += part.deltas[shape][v] == Vec3.Zero ? 0 : 1;
            }

            // Each three points in a row form one triangle with no shared vertices, so its normal
            // can be worked out from the bent corners and compared at the first of them.
            for (var t = 0; t + 2 < part.points.Length; t += 3)
            {
                var a = part.points[t] + part.deltas[shape][t];
                var b = part.points[t + 1] + part.deltas[shape][t + 1];
                var c = part.points[t + 2] + part.deltas[shape][t + 2];
                var face = Vec3.Cross(b - a, c - a).Normalized;
                Assert.True((normals[t] + frame.NormalDeltas![t] - face).Length < 1e-3f, $"shape {shape}, triangle {t / 3}");
            }
        }

        // Guards against a pass in which no vertex is bent at all.
        Assert.True(moved > 0);
    }
}
