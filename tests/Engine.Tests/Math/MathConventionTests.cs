/*
 * Fixes the conventions of the math types: which way rotations turn, the order of Euler angles,
 * what degenerate input gives, and how numbers are rounded. Expected values are mostly worked out
 * by hand or built a second way, then compared within a tolerance where floating-point error is
 * expected. Code that relies on a sign, a threshold or a rounding rule tested here will change
 * behaviour if one of these expectations is changed.
 */
namespace Engine.Tests.MathChecks;

public class MathConventionTests
{
    /// <summary>
    /// The tolerance limits the distance between the two points, not the error of one component.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
    {
        Assert.True((expected - actual).Length <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares around the circle, so 359.999 and 0 count as close and -90 matches 270.
    /// </summary>
    private static void NearAngle(float expected, float actual, float tol = 1e-2f)
    {
        Assert.True(MathF.Abs(Scalar.DeltaAngle(expected, actual)) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The 30 degree rows check size as well as sign: sine 0.5 and cosine 0.8660254 land on the two
    /// axes of the turn.
    /// </summary>
    [Theory]
    // axis (x,y,z), degrees, input vector, expected
    [InlineData(0, 1, 0, 90, 0, 0, 1, 1, 0, 0)]      // yaw right
    [InlineData(0, 1, 0, 30, 0, 0, 1, 0.5, 0, 0.8660254)]
    [InlineData(1, 0, 0, 90, 0, 0, 1, 0, -1, 0)]     // pitch down
    [InlineData(1, 0, 0, 30, 0, 0, 1, 0, -0.5, 0.8660254)]
    [InlineData(0, 0, 1, 90, 1, 0, 0, 0, 1, 0)]      // roll lifts right
    [InlineData(0, 0, 1, 30, 1, 0, 0, 0.8660254, 0.5, 0)]
    public void Elementary_rotations_turn_the_stated_way(
        float ax, float ay, float az, float deg, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Quat.FromAxisAngle(new Vec3(ax, ay, az), deg);
        Near(new Vec3(ex, ey, ez), q * new Vec3(vx, vy, vz));
    }

    [Fact]
    public void Product_applies_the_right_operand_first_and_euler_is_z_then_x_then_y()
    {
        var yaw = Quat.FromAxisAngle(Vec3.Up, 90);
        var pitch = Quat.FromAxisAngle(Vec3.Right, 90);
        // pitch first: forward -> down; then yaw leaves down alone.
        Near(Vec3.Down, yaw * pitch * Vec3.Forward);
        // yaw first: forward -> right; pitch about x leaves right alone.
        Near(Vec3.Right, pitch * yaw * Vec3.Forward);

        var e = Quat.FromEuler(20, 40, 60);
        // The right operand acts first, so this product rolls by 60, pitches by 20 and then yaws
        // by 40. The comparison uses the angle between the rotations because a quaternion and its
        // negation mean the same turn.
        var manual = Quat.FromAxisAngle(Vec3.Up, 40) * Quat.FromAxisAngle(Vec3.Right, 20) * Quat.FromAxisAngle(Vec3.Forward, 60);
        Assert.True(Quat.Angle(e, manual) < 0.01f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(45, 300, 270)]
    [InlineData(80, 10, 100)]
    [InlineData(300, 0, 0)]   // looking up reads back as 300, not -60
    public void Euler_round_trip_reads_back_in_0_to_360(float x, float y, float z)
    {
        var back = Quat.FromEuler(x, y, z).ToEuler();
        NearAngle(x, back.x);
        NearAngle(y, back.y);
        NearAngle(z, back.z);
        Assert.InRange(back.x, 0f, 360f);
        // The angle comparison can't tell 0 from 360 and InRange admits 360, so the upper bound is
        // checked strictly here.
        Assert.True(back.x < 360f && back.y < 360f && back.z < 360f);
    }

    /// <summary>
    /// With pitch at 90 or -90, yaw and roll turn about the same line and many pairs give one
    /// rotation. Roll must read back as 0, so yaw may differ from the input and only the whole
    /// rotation is compared.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 0)]
    [InlineData(270, 100, 45)]
    public void Euler_read_back_at_the_poles_gives_zero_roll_and_the_same_rotation(float x, float y, float z)
    {
        var q = Quat.FromEuler(x, y, z);
        var back = q.ToEuler();
        Assert.Equal(0f, back.z);
        NearAngle(x, back.x, 1f);
        Assert.True(Quat.Angle(q, Quat.FromEuler(back)) < 1.5f);
    }

    [Fact]
    public void Look_rotation_edge_cases()
    {
        var q = Quat.LookAlong(new Vec3(1, 0, 1), Vec3.Up);
        Near(new Vec3(1, 0, 1).Normalized, q * Vec3.Forward);
        Near(Vec3.Up, q * Vec3.Up);

        // Zero gives no direction to look along, so identity is expected. The tiny vector in the
        // next check already points forward, which is identity too.
        Assert.Equal(Quat.Identity, Quat.LookAlong(Vec3.Zero, Vec3.Up));
        Assert.Equal(Quat.Identity, Quat.LookAlong(new Vec3(0, 0, 1e-6f), Vec3.Up));

        // Parallel to up: shortest arc from (0,0,1), so forward lands exactly.
        var down = Quat.LookAlong(Vec3.Down, Vec3.Up);
        Near(Vec3.Down, down * Vec3.Forward);
        Near(Quat.Arc(Vec3.Forward, Vec3.Down) * Vec3.Up, down * Vec3.Up);

        // Many half turns take forward to back; checking up as well admits only the one about the
        // vertical axis.
        var back = Quat.LookAlong(Vec3.Back, Vec3.Up);
        Near(Vec3.Back, back * Vec3.Forward);
        Near(Vec3.Up, back * Vec3.Up);
    }

    [Fact]
    public void Slerp_clamps_takes_the_short_arc_and_normalises()
    {
        var a = Quat.Identity;
        var b = Quat.FromAxisAngle(Vec3.Up, 90);
        Assert.True(Quat.Angle(Quat.Slerp(a, b, 0.5f), Quat.FromAxisAngle(Vec3.Up, 45)) < 0.01f);
        // Factors outside 0 to 1 are clamped: -1 gives the start and 2 gives the end.
        Assert.Equal(a, Quat.Slerp(a, b, -1f));
        Assert.True(Quat.Angle(Quat.Slerp(a, b, 2f), b) < 0.01f);

        // Same rotation as b with its signs flipped. Blending without correcting the sign would
        // take the long way and reach -135 degrees at the middle instead of 45.
        var negB = new Quat(-b.x, -b.y, -b.z, -b.w);
        Assert.True(Quat.Angle(Quat.Slerp(a, negB, 0.5f), Quat.FromAxisAngle(Vec3.Up, 45)) < 0.01f);

        var close = Quat.FromAxisAngle(Vec3.Up, 0.5f);
        var mid = Quat.Slerp(a, close, 0.5f);
        Assert.True(MathF.Abs(mid.LengthSquared - 1f) < 1e-5f);
        Assert.True(Quat.Angle(mid, Quat.FromAxisAngle(Vec3.Up, 0.25f)) < 0.01f);
    }

    [Fact]
    public void Zero_quaternion_is_kept_and_acts_as_identity_where_applied()
    {
        // The default value has four zero parts and so is not a unit quaternion. It stays
        // recognisable through IsZero, yet rotating with it leaves a vector unchanged.
        var zero = default(Quat);
        Assert.True(zero.IsZero);
        Assert.Equal(Quat.Identity, zero.OrIdentity);
        Assert.Equal(new Vec3(1, 2, 3), zero * new Vec3(1, 2, 3));
        Assert.Equal(Vec3.Zero, Quat.FromEuler(0, 0, 0).ToEuler());
        Assert.Equal(Vec3.Zero, zero.ToEuler());
    }

    /// <summary>
    /// The limit itself counts as too short: 1e-5 gives the zero vector, 2e-5 a vector of length 1.
    /// </summary>
    [Theory]
    [InlineData(1e-5f, 0f)]
    [InlineData(2e-5f, 1f)]
    public void Normalising_gives_zero_at_or_below_1e5(float len, float expectedLength)
    {
        Assert.Equal(expectedLength, new Vec3(len, 0, 0).Normalized.Length, 5);
        Assert.Equal(expectedLength, new Vec2(0, len).Normalized.Length, 5);
    }

    [Fact]
    public void Matrix_inverse_and_transforms_agree_with_quaternion_rotation()
    {
        var q = Quat.FromEuler(10, 70, -30);
        var m = Mat4.TranslateRotateScale(new Vec3(1, 2, 3), q, new Vec3(2, 2, 2));
        var p = new Vec3(0.5f, -1, 4);
        // Scale comes first, then rotation, then translation. TransformVector, checked below,
        // leaves out the translation.
        Near(new Vec3(1, 2, 3) + q * (p * 2f), m.TransformPoint(p));
        Near(p, Mat4.Inverse(m).TransformPoint(m.TransformPoint(p)));
        Near(q * Vec3.Forward * 2f, m.TransformVector(Vec3.Forward));
    }

    [Fact]
    public void Bounds_ray_entry_is_negative_from_inside_and_encapsulate_starts_from_a_point()
    {
        // Centre and size, so the box runs from -1 to 1 on each axis. A ray from z = -5 enters
        // after 4, and from the centre the entry lies 1 behind the start. The two misses have the
        // box behind the ray and the ray passing above it.
        var box = new Bounds3(Vec3.Zero, new Vec3(2, 2, 2));
        Assert.True(box.IntersectRay(new Vec3(0, 0, -5), Vec3.Forward, out var d));
        Assert.Equal(4f, d, 5);
        Assert.True(box.IntersectRay(Vec3.Zero, Vec3.Forward, out d));
        Assert.Equal(-1f, d, 5);
        Assert.False(box.IntersectRay(new Vec3(0, 0, 5), Vec3.Forward, out _));
        Assert.False(box.IntersectRay(new Vec3(0, 3, -5), Vec3.Forward, out _));

        // Starting from a point keeps the origin out of the box. The second point moves the
        // maximum x to 7 and the minimum z to 4; (9, 5, 5) is then 2 outside, which squares to 4.
        var b = Bounds3.At(new Vec3(5, 5, 5));
        b.Encapsulate(new Vec3(7, 5, 4));
        Assert.Equal(new Vec3(5, 5, 4), b.Min);
        Assert.Equal(new Vec3(7, 5, 5), b.Max);
        Assert.Equal(0f, b.DistanceSquared(new Vec3(6, 5, 4.5f)));
        Assert.Equal(4f, b.DistanceSquared(new Vec3(9, 5, 5)));
        Assert.Equal(Vec3.Zero, default(Bounds3).Size);
    }

    [Fact]
    public void Rect_contains_its_edges()
    {
        var r = new Rect2(0, 0, 10, 5);
        // The far corner counts as inside, so rectangles that share an edge both contain the
        // points on it.
        Assert.True(r.Contains(new Vec2(10, 5)));
        Assert.True(r.Contains(new Vec2(0, 0)));
        Assert.False(r.Contains(new Vec2(10.01f, 5)));
        Assert.Equal(new Vec2(5, 2.5f), r.Center);
    }

    [Theory]
    [InlineData(0.5, 128)]            // 127.5 rounds away from zero
    [InlineData(0.498039216, 127)]    // 127.0
    [InlineData(1.7, 255)]
    [InlineData(-0.2, 0)]
    [InlineData(0.0021, 1)]
    public void Eight_bit_colour_rounds_halves_away_and_clamps(double value, int expected)
    {
        Assert.Equal(expected, Rgba8.ToByte((float)value));
    }

    [Fact]
    public void Hex_and_hsv()
    {
        // Half green is 127.5, which rounds up to 128, or 80 in hex.
        Assert.Equal("FF8000", new Rgba(1f, 0.5f, 0f).ToHex());
        Assert.True(Rgba.TryParseHex("#FF8000", out var c));
        Assert.Equal(new Rgba8(255, 128, 0, 255), c.ToRgba8());
        Assert.False(Rgba.TryParseHex("#GG0000", out _));

        new Rgba(1f, 0.5f, 0f).ToHsv(out var h, out var s, out var v);
        // Hue is a fraction of a full turn, not degrees: this orange lies at 30 degrees, so about
        // 0.083.
        Assert.Equal(30f / 360f, h, 5);
        Assert.Equal(1f, s, 5);
        Assert.Equal(1f, v, 5);
        var back = Rgba.FromHsv(h, s, v);
        Assert.Equal(0.5f, back.g, 5);
        Assert.Equal(Rgba.Blue, Rgba.FromHsv(240f / 360f, 1, 1));
    }

    /// <summary>
    /// Halves set the rules apart: 12.5 and 37.5 go to 12 and 38 under half-even, and -2.5 gives -3
    /// for away and floor but -2 for the rest.
    /// </summary>
    [Theory]
    // value, away, even, ceil, floor, trunc
    [InlineData(2.5, 3, 2, 3, 2, 2)]
    [InlineData(-2.5, -3, -2, -2, -3, -2)]
    [InlineData(12.5, 13, 12, 13, 12, 12)]
    [InlineData(37.5, 38, 38, 38, 37, 37)]
    [InlineData(1.49, 1, 1, 2, 1, 1)]
    [InlineData(-0.7, -1, -1, 0, -1, 0)]
    public void Rounding_rules(double value, int away, int even, int ceil, int floor, int trunc)
    {
        Assert.Equal(away, Scalar.RoundHalfAwayToInt(value));
        Assert.Equal(even, Scalar.RoundHalfEvenToInt(value));
        Assert.Equal(ceil, Scalar.CeilToInt(value));
        Assert.Equal(floor, Scalar.FloorToInt(value));
        Assert.Equal(trunc, Scalar.TruncateToInt(value));
    }

    [Fact]
    public void Single_precision_ceiling_of_a_sample_count()
    {
        // As a float, 0.36 is slightly too large and the product lands just above 7938, so the
        // ceiling adds a sample. The double product does not, so changing the precision changes
        // the count.
        Assert.Equal(7939, Scalar.CeilToInt(0.36f * 22050f));
        Assert.Equal(7938, Scalar.CeilToInt(0.36 * 22050.0));
    }

    [Fact]
    public void Scalar_helpers()
    {
        Assert.Equal(0.5f, Scalar.Smoothstep(0, 1, 0.5f));
        // The factor 3 is clamped to 1, giving the end value 10. Further down, -8 wraps by adding
        // 5 twice to reach 2, 10 to 350 is 20 degrees backwards, and an empty range gives 0
        // instead of dividing by zero.
        Assert.Equal(10f, Scalar.Smoothstep(0, 10, 3f));
        Assert.Equal(2f, Scalar.Wrap(-8f, 5f));
        Assert.Equal(-20f, Scalar.DeltaAngle(10, 350));
        Assert.Equal(5f, Scalar.StepTowards(4f, 5f, 3f));
        Assert.Equal(0f, Scalar.InverseLerp(3, 3, 7));
    }

    [Fact]
    public void Noise_is_deterministic_smooth_and_in_0_to_1()
    {
        // Start at the opposite ends of the range so that samples can only widen the spread, which
        // must pass 0.5 to rule out nearly flat noise.
        float min = 1, max = 0;
        for (var i = 0; i < 2000; i++)
        {
            var x = i * 0.137f - 50f;
            var y = i * 0.071f + 3f;
            var n = Noise.Smooth(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.True(MathF.Abs(Noise.Smooth(x + 0.001f, y) - n) < 0.01f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }

        Assert.True(max - min > 0.5f, $"range {min}..{max}");
        Assert.Equal(Noise.Smooth(1.3f, 2.7f), Noise.Smooth(1.3f, 2.7f));
    }
}
