using Engine;

/// <summary>Existence test for parts held as transforms.</summary>
internal static class XformAlive
{
    public static bool IsAlive(this Xform? part) => part is not null && part.Entity.IsAlive;
}
