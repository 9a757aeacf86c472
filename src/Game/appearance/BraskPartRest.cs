using Engine;

/// <summary>The rest poses the rigs record of their part lists; a missing part rests at identity.</summary>
internal static class BraskPartRest
{
    public static Quat[] Rotations(List<Xform?> parts)
    {
        var result = new Quat[parts.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = parts[i] is { } p && p.IsAlive() ? p.LocalRotation : Quat.Identity;
        }

        return result;
    }

    public static Vec3[] Positions(List<Xform?> parts)
    {
        var result = new Vec3[parts.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = parts[i] is { } p && p.IsAlive() ? p.LocalPosition : Vec3.Zero;
        }

        return result;
    }
}
