namespace Engine.Rendering;

/// <summary>
/// Every shader known by name: the engine's standard shaders, and those the content declares at
/// start-up with <see cref="Declare"/>. The content decides what they draw; headless, a shader is
/// only its declared properties, keywords, passes, tags and queue.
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

    private static readonly Lazy<Shader[]> standard = new(() => CreateStandard().ToArray());
    private static readonly object DeclareGate = new();
    private static Dictionary<string, Shader> declared = new(StringComparer.Ordinal);

    /// <summary>The standard shaders, then the declared ones: one shared declaration each for the whole process.</summary>
    public static IReadOnlyList<Shader> All => [.. standard.Value, .. Volatile.Read(ref declared).Values];

    /// <summary>The engine's own shaders, which every fresh registry holds.</summary>
    public static IReadOnlyList<Shader> Standard => standard.Value;

    /// <summary>
    /// Declares a content shader for the whole process (a start-up registration; redeclaring a name
    /// replaces it). Every world finds it by name, including worlds made before, and loading it by
    /// path gives the same declaration.
    /// </summary>
    public static void Declare(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (DeclareGate)
        {
            // Copy on write: registries read without taking the lock.
            var next = new Dictionary<string, Shader>(declared, StringComparer.Ordinal) { [shader.Name] = shader };
            Volatile.Write(ref declared, next);
        }

        Assets.Register(shader.Name, shader);
    }

    /// <summary>The declared content shader of that name, or null.</summary>
    public static Shader? FindDeclared(string name) =>
        Volatile.Read(ref declared).TryGetValue(name, out var s) ? s : null;

    internal static IEnumerable<Shader> Declared => Volatile.Read(ref declared).Values;

    public static void DeclareAll(ShaderRegistry registry)
    {
        foreach (var s in standard.Value)
        {
            registry.Declare(s);
        }
    }

    /// <summary>
    /// Registers every catalogue shader as a resource under its name, so loading a shader by path
    /// finds the same declaration as finding it by name. Safe to repeat.
    /// </summary>
    public static void RegisterAssets()
    {
        foreach (var s in All)
        {
            Assets.Register(s.Name, s);
        }
    }

    private static IEnumerable<Shader> CreateStandard()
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
    }
}
