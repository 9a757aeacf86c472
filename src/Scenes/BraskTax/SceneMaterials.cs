/*
 * Builds the smithy's materials on demand: each property goes through Make, which copies the
 * default material, so tinting the copy leaves other users of the default unchanged. Reading a
 * property twice gives two separate materials, so keep the result if several objects should share
 * one.
 */
using Engine;
using Engine.Rendering;

namespace SceneBuilders;

/// <summary>The smithy's few materials, copies of the standard lit material.</summary>
internal static class SceneMaterials
{
    public static Material Stone => Make("Smithy stone", new Rgba(0.42f, 0.38f, 0.34f));

    public static Material Iron => Make("Smithy iron", new Rgba(0.3f, 0.31f, 0.33f));

    public static Material Spark => Make("Anvil spark", new Rgba(1f, 0.7f, 0.3f));

    public static Material LampGlass
    {
        get
        {
            var m = Make("Warm lamp glass", new Rgba(1f, 0.9f, 0.7f));
            // Channels above 1 push the glow past plain white; the colour is paired with the
            // _EMISSION keyword set next.
            m.SetColor("_EmissionColor", new Rgba(2.4f, 1.7f, 0.9f));
            m.SetKeyword("_EMISSION", true);
            return m;
        }
    }

    public static Material Embers
    {
        get
        {
            var m = Make("Furnace embers", new Rgba(0.25f, 0.08f, 0.03f));
            m.SetColor("_EmissionColor", new Rgba(3.2f, 1.1f, 0.3f));
            m.SetKeyword("_EMISSION", true);
            return m;
        }
    }

    private static Material Make(string name, Rgba colour)
    {
        var m = new Material(Primitives.DefaultMaterial) { Name = name };
        m.SetColor("_BaseColor", colour);
        return m;
    }
}
