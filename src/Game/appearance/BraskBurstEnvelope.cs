/// <summary>The shared shape of every rig's awakening burst: a quarter-sine rise, an exponential fall, cut at a window.</summary>
public static class BraskBurstEnvelope
{
    public static float Of(float age, float rise, float rate, float window)
    {
        if (age < 0f || age >= window)
        {
            return 0f;
        }

        return MathF.Sin(MathF.PI / 2f * Math.Clamp(age / rise, 0f, 1f)) * MathF.Exp(-rate * MathF.Max(0f, age - rise));
    }
}
