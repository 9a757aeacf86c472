/*
 * Builds the game's shader declarations once and registers them with the engine's catalogue.
 * Create yields each shader with its queue, properties, starting values and passes; the lazy array
 * holds the results; Declare hands them to ShaderCatalogue. Declare runs as a module initializer
 * and can be called again, passing the same instances each time. Shader and property names are
 * lookup keys, so a rename here must be matched wherever they are used.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;

/// <summary>
/// The shaders the game's content draws with, by the names the game looks them up. Declared when the
/// game's code is first used (and again, harmlessly, at start-up registration); the engine supplies
/// only its standard shaders.
/// </summary>
public static class BraskShaders
{
    /// <summary>
    /// ToArray runs the iterator to its end just once. Keeping the iterator itself would build new
    /// Shader objects on every pass, and All and Declare would no longer share the same instances.
    /// </summary>
    private static readonly Lazy<Shader[]> Shaders = new(() => Create().ToArray());

    /// <summary>The game's shaders, one shared declaration each.</summary>
    public static IReadOnlyList<Shader> All => Shaders.Value;

    /// <summary>Declares them process-wide; safe to repeat.</summary>
#pragma warning disable CA2255 // Deliberate: game code looks these up by name, so they exist before any of it runs.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Declare()
    {
        foreach (var shader in Shaders.Value)
        {
            ShaderCatalogue.Declare(shader);
        }
    }

    /// <summary>
    /// Order in this list carries no meaning within this class, since Declare registers each entry
    /// separately. A property given without a value takes the builder's default, so only starting
    /// values that differ or matter are spelled out.
    /// </summary>
    private static IEnumerable<Shader> Create()
    {
        // Uses _MainTex and _Color, while the surface shaders below use _BaseMap and _BaseColor;
        // code that sets properties by name must follow the right pair.
        yield return new Shader("BraskTax/World Text", RenderQueues.Transparent)
            .WithTexture("_MainTex", main: true)
            .WithColor("_Color", Rgba.White, main: true)
            .WithFloat("_Cutoff", 0.5f)
            .WithPasses("Forward")
            .WithTag("RenderType", "Transparent");
        yield return new Shader("Brask/FeverRainbow")
            .WithFloat("_FeverTime").WithFloat("_Power", 1f).WithPasses("Forward");
        // Placed in the transparent queue and given no ShadowCaster pass, unlike the metal shader
        // after it, although both share the base colour, emission, metallic, smoothness and base
        // map names.
        yield return new Shader("Brask/SwordMetamorphosis", RenderQueues.Transparent)
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithColor("_EmissionColor", Rgba.Black)
            .WithFloat("_Metallic").WithFloat("_Smoothness", 0.5f)
            .WithTexture("_BaseMap", main: true)
            .WithFloat("_Reveal").WithFloat("_Glow")
            .WithPasses("Forward")
            .WithTag("RenderType", "Transparent");
        // Names no queue, so it takes the constructor's default. _Metallic starts at 1 here,
        // whereas the other surfaces leave it at the builder's default. The _EMISSION keyword is
        // declared so that materials can switch it.
        yield return new Shader("Brask/TemperedMetal")
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithColor("_EmissionColor", Rgba.Black)
            .WithFloat("_Metallic", 1f).WithFloat("_Smoothness", 0.5f)
            .WithFloat("_FinishWear").WithFloat("_Relief")
            .WithTexture("_BaseMap", main: true)
            .WithKeywords("_EMISSION")
            .WithPasses("Forward", "ShadowCaster");
        // The outline sits at Transparent + 10 and the mask below at Transparent + 9, so ascending
        // queue order puts the mask first. Keep that gap if either number moves.
        yield return new Shader("Brask/InteractionOutline", RenderQueues.Transparent + 10).WithPasses("Outline");
        yield return new Shader("Brask/InteractionMask", RenderQueues.Transparent + 9).WithPasses("Mask");
        // _Open starts at 1 while gaze, pupil and rage start at their defaults, so a material that
        // sets nothing still has the eye's open value at full.
        yield return new Shader("Brask/DragonEye")
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithVector("_Gaze", default).WithFloat("_Pupil").WithFloat("_Rage").WithFloat("_Open", 1f)
            .WithPasses("Forward");
        yield return new Shader("Brask/FurnaceHaze", RenderQueues.Transparent)
            .WithFloat("_Strength").WithPasses("Forward").WithTag("RenderType", "Transparent");
        yield return new Shader("Brask/StarterRelicRays", RenderQueues.Transparent)
            .WithColor("_BaseColor", Rgba.White, main: true).WithTexture("_BaseMap", main: true)
            .WithPasses("Forward").WithTag("RenderType", "Transparent");
        // The space and the lower-case word are part of the lookup name, so tidying the spelling
        // would break a lookup by the present one.
        yield return new Shader("BraskTax/Drifting ash", RenderQueues.Transparent)
            .WithColor("_BaseColor", Rgba.White, main: true).WithTexture("_BaseMap", main: true)
            .WithPasses("Forward").WithTag("RenderType", "Transparent");
        // This and the two surfaces after it share one base set of colour, emission, metallic,
        // smoothness and map, then add their own animation floats. Each also has a ShadowCaster
        // pass.
        yield return new Shader("BraskTax/WorldTree/LivingSurface")
            .WithColor("_BaseColor", Rgba.White, main: true).WithColor("_EmissionColor", Rgba.Black)
            .WithFloat("_Metallic").WithFloat("_Smoothness", 0.5f).WithTexture("_BaseMap", main: true)
            .WithFloat("_LifeTime").WithFloat("_Pulse").WithFloat("_BraskHeat")
            .WithPasses("Forward", "ShadowCaster");
        yield return new Shader("BraskTax/CitadelSurface")
            .WithColor("_BaseColor", Rgba.White, main: true).WithColor("_EmissionColor", Rgba.Black)
            .WithFloat("_Metallic").WithFloat("_Smoothness", 0.5f).WithTexture("_BaseMap", main: true)
            .WithFloat("_CitadelTime").WithFloat("_CitadelPower").WithFloat("_LightEnabled")
            .WithPasses("Forward", "ShadowCaster");
        yield return new Shader("BraskTax/SeafoodSurface")
            .WithColor("_BaseColor", Rgba.White, main: true).WithColor("_EmissionColor", Rgba.Black)
            .WithFloat("_Metallic").WithFloat("_Smoothness", 0.5f).WithTexture("_BaseMap", main: true)
            .WithFloat("_SeaTime").WithFloat("_SeaPulse").WithFloat("_SeaFX").WithFloat("_SwayFactor", 1f)
            .WithPasses("Forward", "ShadowCaster");
        // Starts out tagged Opaque with _ZWrite at 1 and full opacity and visibility. The blend
        // factors, depth write and transparency keywords are exposed as material settings, so one
        // shader can serve both solid and faded looks.
        yield return new Shader("BraskTax/Merchant/MaterialSurface")
            .WithColor("_BaseColor", Rgba.White, main: true).WithColor("_EmissionColor", Rgba.Black)
            .WithTexture("_BaseMap", main: true)
            .WithFloat("_Clock").WithFloat("_FootY").WithFloat("_FadeHeight").WithFloat("_PreviewTime")
            .WithFloat("_Haunt").WithFloat("_GhostAmount").WithFloat("_Opacity", 1f).WithFloat("_Visibility", 1f)
            .WithFloat("_Surface").WithFloat("_SrcBlend", 1f).WithFloat("_DstBlend").WithFloat("_ZWrite", 1f)
            .WithKeywords("_SURFACE_TYPE_TRANSPARENT", "_ALPHAPREMULTIPLY_ON", "_ALPHATEST_ON")
            .WithPasses("Forward", "ShadowCaster")
            .WithTag("RenderType", "Opaque");
    }
}
