using Engine.Rendering;

namespace Engine.Text;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldItalic,
}

/// <summary>
/// A font registered by path: a name and its own material, whose main texture is the glyph atlas.
/// Every font measures with the shared <see cref="TextMetric"/>. Headless the atlas never changes,
/// so <see cref="AtlasRebuilt"/> is only raised by tests (or a future backend).
/// </summary>
public sealed class FontAsset : RenderResource
{
    public FontAsset(string name, Material? material = null, int atlasSize = 256)
    {
        Name = name;
        Atlas = new PixelTexture(atlasSize, atlasSize, mipmaps: false) { Name = name + " Atlas", NotSaved = true };
        Material = material ?? new Material(Graphics.TryFindShader(ShaderCatalogue.Text) ?? DefaultTextShader) { Name = name + " Material" };
        Material.MainTexture = Atlas;
    }

    private static readonly Shader DefaultTextShader = new Shader(ShaderCatalogue.Text, RenderQueues.Transparent)
        .WithColor("_Color", Rgba.White, main: true).WithTexture("_MainTex", main: true);

    public Material Material { get; set; }
    public PixelTexture Atlas { get; }
    /// <summary>Glyph requests recorded (nothing is rasterised headless).</summary>
    public int GlyphRequests { get; private set; }

    /// <summary>Asks for glyphs to be in the atlas; does nothing but count.</summary>
    public void RequestGlyphs(string text, int size = 0, FontStyle style = FontStyle.Normal) => GlyphRequests++;

    /// <summary>
    /// Raised with the font whose atlas was rebuilt (text must then refresh its glyphs). Listeners
    /// belong to the world current when they subscribe, so worlds side by side never hear each other.
    /// </summary>
    public static event Action<FontAsset>? AtlasRebuilt
    {
        add => Listeners().Handlers += value;
        remove => Listeners().Handlers -= value;
    }

    public static void RaiseAtlasRebuilt(FontAsset font) => Listeners().Handlers?.Invoke(font);

    private static readonly FontListeners Detached = new();

    private static FontListeners Listeners() => World.CurrentOrNull?.Service<FontListeners>() ?? Detached;

    internal sealed class FontListeners
    {
        public Action<FontAsset>? Handlers;
    }

    /// <summary>Measures like every text of the engine: font and style never change the metric.</summary>
    public TextSize Measure(string? text, float em, float lineSpacing = 1f, bool richText = false)
        => TextMetric.Measure(text, em, lineSpacing, richText);
}
