namespace Engine.Rendering;

/// <summary>
/// Every shader known by name, declared in one place: the engine's standard shaders and the
/// shaders the game's content draws with. The content decides what they draw; headless, a shader
/// is only its declared properties, keywords, passes, tags and queue.
/// </summary>
public static class ShaderCatalogue
{
    public const string Lit = "Engine/Lit";
    public const string Unlit = "Engine/Unlit";
    public const string Particles = "Engine/Particles";
    public const string Sprite = "Engine/Sprite";
    public const string Text = "Engine/Text";
    public const string Lines = "Engine/Lines";

    /// <summary>The render pipeline's standard shaders (the lit and unlit pair).</summary>
    public static bool IsStandard(Shader? shader) => shader is { Name: Lit or Unlit };

    private static readonly Lazy<Shader[]> all = new(() => Create().ToArray());

    /// <summary>The catalogue's shaders: one shared declaration each for the whole process.</summary>
    public static IReadOnlyList<Shader> All => all.Value;

    public static void DeclareAll(ShaderRegistry registry)
    {
        foreach (var s in all.Value) registry.Declare(s);
    }

    /// <summary>
    /// Registers every catalogue shader as a resource under its name, so loading a shader by path
    /// finds the same declaration as finding it by name. Safe to repeat.
    /// </summary>
    public static void RegisterAssets()
    {
        foreach (var s in all.Value) Assets.Register(s.Name, s);
    }

    private static IEnumerable<Shader> Create()
    {
        // Engine standard shaders.
        yield return new Shader(Lit)
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithColor("_EmissionColor", Rgba.Black)
            .WithFloat("_Metallic", 0f)
            .WithFloat("_Smoothness", 0.5f)
            .WithTexture("_BaseMap", main: true)
            .WithTexture("_BumpMap")
            .WithTexture("_MetallicGlossMap")
            .WithFloat("_Surface", 0f)
            .WithFloat("_SrcBlend", 1f)
            .WithFloat("_DstBlend", 0f)
            .WithFloat("_ZWrite", 1f)
            .WithFloat("_Cutoff", 0.5f)
            .WithKeywords("_EMISSION", "_SURFACE_TYPE_TRANSPARENT", "_ALPHAPREMULTIPLY_ON", "_ALPHATEST_ON")
            .WithPasses("Forward", "ShadowCaster", "DepthOnly")
            .WithTag("RenderType", "Opaque");
        yield return new Shader(Unlit)
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithTexture("_BaseMap", main: true)
            .WithPasses("Forward")
            .WithTag("RenderType", "Opaque");
        yield return new Shader(Particles, RenderQueues.Transparent)
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithTexture("_BaseMap", main: true)
            .WithPasses("Forward")
            .WithTag("RenderType", "Transparent");
        yield return new Shader(Sprite, RenderQueues.Transparent)
            .WithColor("_Color", Rgba.White, main: true)
            .WithTexture("_MainTex", main: true)
            .WithPasses("Forward")
            .WithTag("RenderType", "Transparent");
        yield return new Shader(Text, RenderQueues.Transparent)
            .WithColor("_Color", Rgba.White, main: true)
            .WithTexture("_MainTex", main: true)
            .WithPasses("Forward")
            .WithTag("RenderType", "Transparent");
        yield return new Shader(Lines, RenderQueues.Transparent)
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithTexture("_BaseMap", main: true)
            .WithPasses("Forward")
            .WithTag("RenderType", "Transparent");

        // Content shaders, by the names the game looks up.
        yield return new Shader("BraskTax/World Text", RenderQueues.Transparent)
            .WithTexture("_MainTex", main: true)
            .WithColor("_Color", Rgba.White, main: true)
            .WithFloat("_Cutoff", 0.5f)
            .WithPasses("Forward")
            .WithTag("RenderType", "Transparent");
        yield return new Shader("Brask/FeverRainbow")
            .WithFloat("_FeverTime").WithFloat("_Power", 1f).WithPasses("Forward");
        yield return new Shader("Brask/SwordMetamorphosis", RenderQueues.Transparent)
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithColor("_EmissionColor", Rgba.Black)
            .WithFloat("_Metallic").WithFloat("_Smoothness", 0.5f)
            .WithTexture("_BaseMap", main: true)
            .WithFloat("_Reveal").WithFloat("_Glow")
            .WithPasses("Forward")
            .WithTag("RenderType", "Transparent");
        yield return new Shader("Brask/TemperedMetal")
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithColor("_EmissionColor", Rgba.Black)
            .WithFloat("_Metallic", 1f).WithFloat("_Smoothness", 0.5f)
            .WithFloat("_FinishWear").WithFloat("_Relief")
            .WithTexture("_BaseMap", main: true)
            .WithKeywords("_EMISSION")
            .WithPasses("Forward", "ShadowCaster");
        yield return new Shader("Brask/InteractionOutline", RenderQueues.Transparent + 10).WithPasses("Outline");
        yield return new Shader("Brask/InteractionMask", RenderQueues.Transparent + 9).WithPasses("Mask");
        yield return new Shader("Brask/DragonEye")
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithFloat("_Gaze").WithFloat("_Pupil").WithFloat("_Rage").WithFloat("_Open", 1f)
            .WithPasses("Forward");
        yield return new Shader("Brask/FurnaceHaze", RenderQueues.Transparent)
            .WithFloat("_Strength").WithPasses("Forward").WithTag("RenderType", "Transparent");
        yield return new Shader("Brask/StarterRelicRays", RenderQueues.Transparent)
            .WithColor("_BaseColor", Rgba.White, main: true).WithTexture("_BaseMap", main: true)
            .WithPasses("Forward").WithTag("RenderType", "Transparent");
        yield return new Shader("BraskTax/Drifting ash", RenderQueues.Transparent)
            .WithColor("_BaseColor", Rgba.White, main: true).WithTexture("_BaseMap", main: true)
            .WithPasses("Forward").WithTag("RenderType", "Transparent");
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
