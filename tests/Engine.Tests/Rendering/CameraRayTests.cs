/*
 * Checks that the camera's projections and their inverses agree, in perspective and orthographic
 * modes, with turned cameras and partial viewports. The theory projects a world point to the
 * screen, casts a ray back through that pixel and measures how far the point lies from the ray,
 * then inverts the projection using the returned depth. The second test pins absolute results that
 * a round trip alone could not catch. A headless host supplies the world and the 1920 by 1080
 * screen.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class CameraRayTests
{
    // position, euler (x, y, z), field of view, orthographic, viewport (x, y, w, h), world point
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 60f, false, 0f, 0f, 1f, 1f, 0f, 0f, 5f)]
    [InlineData(0f, 1.6f, 0f, 19f, 0f, 0f, 65f, false, 0f, 0f, 1f, 1f, 0.3f, 1.1f, 0.8f)]
    [InlineData(2f, 1f, -3f, 10f, 45f, 5f, 40f, false, 0f, 0f, 1f, 1f, 4f, -1f, 6f)]
    [InlineData(0f, 0f, 0f, 0f, 180f, 0f, 90f, false, 0.5f, 0f, 0.5f, 0.5f, -1f, 2f, -7f)]
    [InlineData(0f, 5f, 0f, 90f, 0f, 0f, 60f, true, 0f, 0f, 1f, 1f, 2f, 0f, -1.5f)]
    [InlineData(1f, 2f, 3f, 0f, -30f, 0f, 60f, true, 0.25f, 0.25f, 0.5f, 0.5f, -2f, 3f, 9f)]
    public void A_projected_point_cast_back_lies_on_the_ray(
        float px, float py, float pz, float ex, float ey, float ez, float fov, bool ortho,
        float vx, float vy, float vw, float vh, float wx, float wy, float wz)
    {
        using var host = new HeadlessHost();
        var cam = host.Spawn("Camera", typeof(Camera)).Get<Camera>()!;
        cam.Xform.Position = new Vec3(px, py, pz);
        cam.Xform.Rotation = Quat.FromEuler(ex, ey, ez);
        cam.FieldOfView = fov;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 3f;
        cam.Viewport = new Rect2(vx, vy, vw, vh);
        var world = new Vec3(wx, wy, wz);

        var screen = cam.WorldToScreen(world);
        // Only x and y go into the ray; the z of the screen point is the depth, kept for
        // ScreenToWorld below.
        var ray = cam.ScreenRay(new Vec2(screen.x, screen.y));
        // The dot product is a distance only because the direction has unit length, which is
        // asserted below. In the first case the ray starts on the near plane at z = 0.3, so a
        // point at z = 5 gives 4.7.
        var along = Vec3.Dot(world - ray.origin, ray.direction);
        var closest = ray.At(along);
        Assert.True(along >= 0, $"point behind the ray start ({along})");
        Assert.True(Vec3.Distance(closest, world) < 1e-3f, $"off the ray by {Vec3.Distance(closest, world)}");
        Assert.Equal(1f, ray.direction.Length, 4);

        // The depth returned takes the point back to itself.
        var back = cam.ScreenToWorld(screen);
        Assert.True(Vec3.Distance(back, world) < 1e-3f, $"round trip off by {Vec3.Distance(back, world)}");
    }

    [Fact]
    public void Viewport_centre_looks_forward_and_aspect_follows_the_viewport_pixels()
    {
        using var host = new HeadlessHost();
        var cam = host.Spawn("Camera", typeof(Camera)).Get<Camera>()!;
        cam.Xform.Rotation = Quat.FromEuler(0f, 90f, 0f);
        var ray = cam.ViewportRay(new Vec2(0.5f, 0.5f));
        // A yaw of 90 degrees turns forward from +z to +x.
        Assert.True(Vec3.Distance(ray.direction, new Vec3(1, 0, 0)) < 1e-5f);
        Assert.True(Vec3.Distance(ray.origin, new Vec3(0.3f, 0, 0)) < 1e-5f);   // starts on the near plane
        Assert.Equal(1920f / 1080f, cam.Aspect, 5);
        cam.Viewport = new Rect2(0, 0, 0.5f, 1f);
        // Half the width leaves 960 of 1920 pixels, so the aspect halves too.
        Assert.Equal(960f / 1080f, cam.Aspect, 5);

        // A viewport point at a depth sits that far in front of the camera.
        var p = cam.ViewportToWorld(new Vec3(0.5f, 0.5f, 0.45f));
        Assert.True(Vec3.Distance(p, new Vec3(0.45f, 0, 0)) < 1e-5f);
        Assert.Same(cam, Camera.Main);
    }
}
