/*
 * Fades a merchant object out by driving one visibility value through its renderers and lights.
 * Prepare runs first and once: it gathers the enabled lights and renderers under the entity and
 * puts material copies on those renderers. SetVisibility can then be called repeatedly, writing
 * the value into per-slot overrides and scaling each light from its recorded intensity. The copies
 * belong to this component and are destroyed when it is removed.
 */
using Engine;
using Engine.Rendering;

/// <summary>
/// The merchant's transparent fade-out: owns copies of the materials under its object, switched to alpha blending,
/// and scales their visibility and the lights' intensity together.
/// </summary>
public class BraskMerchantFade : Component
{
    public const string MerchantShader = "BraskTax/Merchant/MaterialSurface";

    public List<Surface> surfaces = [];
    public List<Material> copies = [];
    public List<Light> lights = [];
    /// <summary>
    /// Runs parallel to lights: entry i is the intensity light i had when Prepare ran.
    /// </summary>
    public List<float> brightness = [];
    public OverrideBlock block = new();

    public sealed class Surface
    {
        public Visual? renderer;
        public Material?[] materials = [];
    }

    /// <summary>Whether a material's shader takes the transparent switch.</summary>
    public static bool Switchable(Material? material) =>
        material?.Shader is { } shader && (shader.Name == MerchantShader || ShaderCatalogue.IsStandard(shader));

    /// <summary>Switches a material to alpha blending without depth writes or shadows.</summary>
    public static void MakeTransparent(Material m)
    {
        SetIfPresent(m, "_Surface", 1f);
        SetIfPresent(m, "_SrcBlend", 5f);
        SetIfPresent(m, "_DstBlend", 10f);
        SetIfPresent(m, "_ZWrite", 0f);
        m.SetKeyword("_SURFACE_TYPE_TRANSPARENT", true);
        m.SetKeyword("_ALPHAPREMULTIPLY_ON", false);
        m.SetKeyword("_ALPHATEST_ON", false);
        m.SetTag("RenderType", "Transparent");
        m.RenderQueue = 3000;
        m.SetPass("ShadowCaster", false);
    }

    public void Prepare()
    {
        foreach (var light in Entity.InChildrenAll<Light>())
        {
            if (light.Enabled)
            {
                lights.Add(light);
                brightness.Add(light.Intensity);
            }
        }

        foreach (var r in Entity.InChildrenAll<Visual>())
        {
            if (!r.Enabled)
            {
                continue;
            }

            var slots = r.Materials;
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] == null)
                {
                    continue;
                }

                var copy = new Material(slots[i]!);
                copies.Add(copy);
                // Other shaders still get a copy and the overrides, but their blending stays as it
                // was.
                if (Switchable(copy))
                {
                    MakeTransparent(copy);
                }

                slots[i] = copy;
            }

            r.Materials = slots;
            surfaces.Add(new Surface { renderer = r, materials = slots });
        }

        // Writes the overrides at full visibility; the lights keep their intensity, being
        // multiplied by 1.
        SetVisibility(1f);
    }

    public void SetVisibility(float v)
    {
        foreach (var s in surfaces)
        {
            if (s.renderer == null || !s.renderer.IsAlive)
            {
                continue;
            }

            for (var i = 0; i < s.materials.Length; i++)
            {
                var m = s.materials[i];
                if (m == null)
                {
                    continue;
                }

                // The one block serves all slots, so it is loaded with this slot's overrides
                // before being changed and applied.
                s.renderer.ReadOverrides(block, i);
                block.SetFloat("_Visibility", v);
                if (!m.HasProperty("_Visibility") && m.HasProperty("_BaseColor"))
                {
                    // Alpha comes from the material, not from the last override, so calls do not
                    // compound: alpha 0.8 gives 0.4 at v 0.5, then 0.2 at v 0.25.
                    var c = m.GetColor("_BaseColor");
                    block.SetColor("_BaseColor", new Rgba(c.r, c.g, c.b, c.a * v));
                }

                s.renderer.ApplyOverrides(block, i);
            }
        }

        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i] != null && lights[i].IsAlive)
            {
                // Scaled from the recorded value, so a light of 2 is at 0.5 when v is 0.25 and
                // returns to 2 at v 1.
                lights[i].Intensity = brightness[i] * v;
            }
        }
    }

    protected override void OnRemoved()
    {
        foreach (var m in copies)
        {
            m.Destroy();
        }

        copies.Clear();
    }

    private static void SetIfPresent(Material m, string name, float value)
    {
        // Shaders that lack the property are left alone.
        if (m.HasProperty(name))
        {
            m.SetFloat(name, value);
        }
    }
}
