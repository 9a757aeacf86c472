namespace Engine;

/// <summary>Deterministic smooth 2D gradient noise, remapped into 0..1.</summary>
public static class Noise
{
    private static readonly byte[] Perm = BuildPermutation();

    /// <summary>Smooth noise at (x, y); continuous, 0.5 on lattice points, clamped to 0..1.</summary>
    public static float Smooth(float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var ix = (int)fx & 255;
        var iy = (int)fy & 255;
        var dx = x - fx;
        var dy = y - fy;
        var u = Fade(dx);
        var v = Fade(dy);

        var aa = Perm[(Perm[ix] + iy) & 255];
        var ab = Perm[(Perm[ix] + iy + 1) & 255];
        var ba = Perm[(Perm[(ix + 1) & 255] + iy) & 255];
        var bb = Perm[(Perm[(ix + 1) & 255] + iy + 1) & 255];

        var x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1f, dy), u);
        var x2 = Lerp(Grad(ab, dx, dy - 1f), Grad(bb, dx - 1f, dy - 1f), u);
        var n = Lerp(x1, x2, v);

        // Unit gradients reach at most about ±√2/2.
        return Scalar.Clamp01(0.5f + n * 0.70710678f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x,
        1 => -x,
        2 => y,
        3 => -y,
        4 => (x + y) * 0.70710678f,
        5 => (x - y) * 0.70710678f,
        6 => (-x + y) * 0.70710678f,
        _ => (-x - y) * 0.70710678f,
    };

    // A fixed shuffle of 0..255 (SplitMix32 stream from a constant seed), so values never change.
    private static byte[] BuildPermutation()
    {
        var p = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            p[i] = (byte)i;
        }

        var state = 0x1F2E3D4Cu;
        for (var i = 255; i > 0; i--)
        {
            state += 0x9E3779B9u;
            var z = state;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            z ^= z >> 16;
            var j = (int)(z % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }

        return p;
    }
}
