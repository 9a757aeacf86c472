/*
 * Keeps one resolved font, and one material made for it, on the world and canvas texts of the
 * room's scene. Initialize stores the room and its starting font, subscribes to language changes
 * and atlas rebuilds, then calls Apply for the full pass, anvil board included. Apply also re-arms
 * a frame counter, and OnAfterTick spends it by repeating the narrower pass over the texts. Both
 * paths swap the shader of the font's own material, which belongs to the font asset, so OnRemoved
 * puts the remembered shader back and destroys the materials created here.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

/// <summary>
/// Puts the display font on every text of the room's scene: the interface font, world texts (one shared
/// world-text material per font, so atlas glyphs draw cut out in the lit world), canvas texts and the
/// anvil board. It runs at initialisation, on the three frames after (texts made during start-up) and on a
/// language change; an atlas rebuild only refreshes the texture.
/// </summary>
public sealed class BraskLanguageFonts : Component
{
    public const string WorldTextShaderName = "BraskTax/World Text";
    public const string MaterialPrefix = "BraskTax World Text / ";
    public const int ForcedFrames = 3;
    private const float Cutoff = 0.3f;

    /// <summary>
    /// Created by WorldTextMaterial and destroyed in OnRemoved. An entry can outlive its material,
    /// so lookups test IsAlive as well as the key.
    /// </summary>
    private readonly Dictionary<FontAsset, Material> materials = [];
    /// <summary>
    /// The shader each font's own material had before the first swap, kept so that OnRemoved can
    /// restore it.
    /// </summary>
    private readonly Dictionary<FontAsset, Shader?> originalFontShaders = [];
    /// <summary>
    /// Scratch list refilled on every pass, like canvasTexts below; both are emptied afterwards so
    /// no text is held between passes.
    /// </summary>
    private readonly List<WorldText> worldTexts = [];
    private readonly List<UiText> canvasTexts = [];
    private HalvBraskRoom? room;
    private FontAsset? original;
    private FontAsset? active;
    private Shader? worldTextShader;
    private int forceFrames = ForcedFrames;
    private bool subscribed;

    public FontAsset? Active => active;

    public FontAsset? Original => original;

    internal int ForceFramesLeft => forceFrames;

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        original = owner.interfaceFont;
        worldTextShader = Graphics.TryFindShader(WorldTextShaderName);
        // A second Initialize would otherwise add both handlers again, and a single removal would
        // leave one attached.
        if (!subscribed)
        {
            BraskLocalization.Changed += Apply;
            FontAsset.AtlasRebuilt += Rebuilt;
            subscribed = true;
        }

        Apply();
        // Apply leaves the counter alone when it returns early, so it is set here too.
        forceFrames = ForcedFrames;
    }

    public void Apply()
    {
        // Resolved from the font kept at Initialize, because room.interfaceFont is overwritten
        // below and would make each language change start from the previous result.
        var font = BraskDisplayFont.Resolve(original);
        if (font == null || room == null || !room.IsAlive)
        {
            return;
        }

        active = font;
        room.interfaceFont = font;
        // Tries again if the shader was not found during Initialize.
        worldTextShader ??= Graphics.TryFindShader(WorldTextShaderName);
        var material = WorldTextMaterial(font);
        BindFontMaterial(font, material);
        ApplyToTexts(font, material);

        var board = room.anvilDisplay;
        if (board != null)
        {
            board.worldFont = font;
            // With no material the board keeps the one it has and only its font changes.
            if (material != null)
            {
                board.worldTextMaterial = material;
            }

            board.SyncFontAtlas();
        }

        Rebuilt(font);
        forceFrames = ForcedFrames;
    }

    public void Rebuilt(FontAsset font)
    {
        // The event reports any font, but only the active one matters here. The material object
        // stays the same and only its texture is replaced, so renderers already holding it need no
        // new assignment.
        if (!ReferenceEquals(font, active) || font.Material == null)
        {
            return;
        }

        if (materials.TryGetValue(font, out var material) && material.IsAlive)
        {
            material.MainTexture = font.Material.MainTexture;
        }
    }

    /// <summary>The world-text material made for a font, or none.</summary>
    public Material? MaterialFor(FontAsset font) =>
        materials.TryGetValue(font, out var material) && material.IsAlive ? material : null;

    protected override void OnAfterTick()
    {
        // Returning before the decrement means no forced frame is used up while there is no font
        // or no living room.
        if (forceFrames <= 0 || active == null || room == null || !room.IsAlive)
        {
            return;
        }

        forceFrames--;
        var material = WorldTextMaterial(active);
        BindFontMaterial(active, material);
        ApplyToTexts(active, material);
    }

    protected override void OnRemoved()
    {
        if (subscribed)
        {
            BraskLocalization.Changed -= Apply;
            FontAsset.AtlasRebuilt -= Rebuilt;
            subscribed = false;
        }

        foreach (var (font, shader) in originalFontShaders)
        {
            // The font's material may have gone since its shader was recorded.
            if (font.Material != null)
            {
                font.Material.Shader = shader;
            }
        }

        originalFontShaders.Clear();
        foreach (var material in materials.Values)
        {
            material.Destroy();
        }

        materials.Clear();
    }

    private Material? WorldTextMaterial(FontAsset? font)
    {
        if (font == null)
        {
            return null;
        }

        // A destroyed material fails this test, and the assignment at the end then replaces its
        // entry.
        if (materials.TryGetValue(font, out var cached) && cached.IsAlive)
        {
            return cached;
        }

        Material material;
        // Prefers the world-text shader, then a material built from the font's own. With neither
        // the result is null, and callers leave the existing renderer materials in place.
        if (worldTextShader != null)
        {
            material = new Material(worldTextShader);
        }
        else if (font.Material != null)
        {
            material = new Material(font.Material);
        }
        else
        {
            return null;
        }

        material.Name = MaterialPrefix + font.Name;
        if (font.Material?.MainTexture is { } atlas)
        {
            material.MainTexture = atlas;
        }

        SetOpaqueWhiteAndCutoff(material);
        materials[font] = material;
        return material;
    }

    private void BindFontMaterial(FontAsset font, Material? worldMaterial)
    {
        var own = font.Material;
        if (own == null || worldMaterial == null)
        {
            return;
        }

        // Has to come before the swap. TryAdd keeps the first value, so later passes cannot record
        // the replacement shader as the one to restore.
        originalFontShaders.TryAdd(font, own.Shader);
        if (worldTextShader != null && !ReferenceEquals(own.Shader, worldTextShader))
        {
            own.Shader = worldTextShader;
        }

        // Both materials must draw from the same atlas: the world material's texture wins, and the
        // font's own is used only when the world material has none.
        if (worldMaterial.MainTexture is { } texture)
        {
            own.MainTexture = texture;
        }
        else if (own.MainTexture is { } ownTexture)
        {
            worldMaterial.MainTexture = ownTexture;
        }

        SetOpaqueWhiteAndCutoff(own);
    }

    private void ApplyToTexts(FontAsset font, Material? material)
    {
        // Both callers have already checked that room is set and alive, which the null-forgiving
        // access relies on.
        var scene = room!.Entity.Scene;
        worldTexts.Clear();
        // Inactive texts are included so that they already have the font when they are shown
        // later; those of other scenes are filtered out below.
        Objects.FindAll(worldTexts, includeInactive: true);
        foreach (var text in worldTexts)
        {
            if (!ReferenceEquals(text.Entity.Scene, scene))
            {
                continue;
            }

            var renderer = text.Entity.Get<MeshVisual>();
            // A text without a MeshVisual is skipped whole, so its font and style stay as they
            // were.
            if (renderer == null)
            {
                continue;
            }

            text.Font = font;
            text.Style = FontStyle.Normal;
            if (material != null)
            {
                renderer.Material = material;
            }
        }

        worldTexts.Clear();
        canvasTexts.Clear();
        Objects.FindAll(canvasTexts, includeInactive: true);
        foreach (var text in canvasTexts)
        {
            if (ReferenceEquals(text.Entity.Scene, scene))
            {
                text.Font = font;
                text.Style = FontStyle.Normal;
            }
        }

        canvasTexts.Clear();
    }

    private static void SetOpaqueWhiteAndCutoff(Material material)
    {
        // A material built from a font's own may use a shader without these properties, so each is
        // tested before it is written.
        if (material.HasProperty("_Color"))
        {
            material.SetColor("_Color", Rgba.White);
        }

        if (material.HasProperty("_Cutoff"))
        {
            material.SetFloat("_Cutoff", Cutoff);
        }
    }
}
