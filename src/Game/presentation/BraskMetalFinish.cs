/*
 * Moves plain metallic materials onto the tempered-metal shader and sets their wear, relief and
 * smoothness. Configure first rejects materials that should keep their look, then uses words in
 * the material's name to pick the trim or the blade values. It changes the given material in place
 * and holds no state between calls.
 */
using Engine;
using Engine.Rendering;

/// <summary>Re-shades the plain metallic materials of an evolved model with the tempered-metal shader: one set for trim, one for blades.</summary>
public static class BraskMetalFinish
{
    public const string ShaderPath = "Brask/TemperedMetal";

    /// <summary>
    /// Words are matched against a lower-cased name with an ordinal search, so entries in both
    /// tables must be lower case.
    /// </summary>
    private static readonly string[] Skipped = ["gem", "crystal", "enamel"];
    private static readonly string[] Trim = ["gold", "brass", "silver", "bevel", "edge", "trim"];

    public static void Configure(Material? material)
    {
        // Leaves a material alone when it is tagged as authored, has a metallic value below 0.45,
        // or carries its own normal or metallic map. HasProperty comes before the read of
        // _Metallic.
        if (material is null
            || material.GetTag("BraskSurfaceFinish") == "Authored"
            || !material.HasProperty("_Metallic")
            || material.GetFloat("_Metallic") < 0.45f
            || material.GetTexture("_BumpMap") is not null
            || material.GetTexture("_MetallicGlossMap") is not null)
        {
            return;
        }

        var name = (material.Name ?? string.Empty).ToLowerInvariant();
        // Skipped words win over trim words: "Gold Crystal" is left untouched although it contains
        // "gold". A shader that fails to load also leaves the material as it was.
        if (ContainsAny(name, Skipped) || Assets.Load<Shader>(ShaderPath) is not { } tempered)
        {
            return;
        }

        var trim = ContainsAny(name, Trim);
        // Read before the shader is swapped, so the new smoothness is derived from the value the
        // material arrived with.
        var s = material.GetFloat("_Smoothness");
        material.Shader = tempered;
        if (trim)
        {
            // Trim stays glossier than blades: a smoothness of 0.5 becomes 0.435 here and 0.375 in
            // the other branch, while 0.9 is capped at 0.73 here and 0.43 there.
            material.SetFloat("_Smoothness", Math.Clamp(0.87f * s, 0.42f, 0.73f));
            material.SetFloat("_FinishWear", 0.28f);
            material.SetFloat("_Relief", 0.035f);
        }
        else
        {
            material.SetFloat("_Smoothness", Math.Clamp(0.75f * s, 0.22f, 0.43f));
            material.SetFloat("_FinishWear", 0.62f);
            material.SetFloat("_Relief", 0.09f);
        }
    }

    /// <summary>
    /// Matches anywhere in the name, so "edge" is also found inside "wedge".
    /// </summary>
    private static bool ContainsAny(string name, string[] words)
    {
        foreach (var w in words)
        {
            if (name.Contains(w, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
