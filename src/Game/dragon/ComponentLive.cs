using Engine;

/// <summary>Existence tests that read well on fields that may be empty or destroyed.</summary>
internal static class ComponentLive
{
    public static bool Live(this Component? component) => component is not null && component.IsAlive;
}
