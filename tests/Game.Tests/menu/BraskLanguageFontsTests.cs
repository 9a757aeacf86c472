/*
 * Checks that BraskLanguageFonts hands one font and one shared world material to the texts of a
 * scene, follows atlas rebuilds and undoes its shader change when destroyed. Build makes the scene
 * with visible, hidden, styled and canvas texts; the constructor then gives the room a font, and
 * each test attaches the component through Initialize or through the scene localiser. The display
 * font is cached statically, so it is reset on both sides of every test. Tests that change
 * resources or shaders do so before initialising, because the font and material are chosen there.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;
using TestSupport;

namespace Game.Tests.Menu;

public sealed class BraskLanguageFontsTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly FontAsset roomFont;
    /// <summary>
    /// Taken before any test initialises the fonts, since the component swaps the shader on the
    /// font's own material. The restore and fallback tests compare against this value.
    /// </summary>
    private readonly Shader roomFontShader;

    public BraskLanguageFontsTests()
    {
        BraskDisplayFont.ResetStatics();
        BraskShaders.Declare();
        host = new HeadlessHost(Build);
        roomFont = new FontAsset("Room font");
        roomFontShader = roomFont.Material.Shader!;
        Room.interfaceFont = roomFont;
        Room.anvilDisplay = Objects.FindFirst<BraskAnvilDisplay>();
    }

    public void Dispose()
    {
        host.Dispose();
        BraskDisplayFont.ResetStatics();
    }

    private static HalvBraskRoom Room => Objects.FindFirst<HalvBraskRoom>()!;

    /// <summary>
    /// Bold and italic are set on purpose: a reset to Normal is visible only on a text that started
    /// with another style. The inactive label and page show that hidden texts are reached as well.
    /// </summary>
    private static void Build(Scene scene)
    {
        var room = new Entity("Room");

        // The room's own start-up would bring its localiser and fonts; these tests drive the fonts alone.
        room.Add<HalvBraskRoom>().Enabled = false;
        room.Add<BraskAnvilDisplay>();
        new Entity("Ledger").Add<WorldText>().Style = FontStyle.Bold;
        var bare = new Entity("Bare label");
        bare.Add<WorldText>();
        var hidden = new Entity("Hidden label");
        hidden.Add<MeshVisual>();
        hidden.Add<WorldText>();
        hidden.SelfActive = false;

        var canvas = UiBuild.Canvas("HUD");
        UiBuild.Text("Notice", canvas.Xform, "通知", default, new Vec2(200, 40)).Style = FontStyle.Italic;
        UiBuild.Text("Closed page", canvas.Xform, "页", default, new Vec2(200, 40)).Entity.SelfActive = false;
    }

    /// <summary>
    /// Inactive entities are included because two of the texts are built switched off. A missing
    /// name or component fails the test at the null-forgiving access or on first use.
    /// </summary>
    private static T Named<T>(string name)
        where T : class => Objects.FindNamed(name, includeInactive: true)!.Get<T>()!;

    /// <summary>
    /// The component sits on the room's own entity and does its first pass over the texts inside
    /// Initialize, so most tests can assert without stepping the host.
    /// </summary>
    private BraskLanguageFonts Initialize()
    {
        var fonts = Room.Entity.Add<BraskLanguageFonts>();
        fonts.Initialize(Room);
        return fonts;
    }

    [Fact]
    public void Without_a_display_font_the_rooms_own_font_reaches_every_text_with_one_world_material()
    {
        var bare = Named<WorldText>("Bare label");
        // Takes away the label's mesh visual, leaving no renderer to carry the world material. The
        // step lets the removal finish before Initialize searches the scene; such a label keeps a
        // null font.
        Entity.Destroy(bare.Entity.Get<MeshVisual>());
        host.Step();
        var fonts = Initialize();

        var material = fonts.MaterialFor(roomFont)!;
        Assert.Equal("BraskTax World Text / Room font", material.Name);
        Assert.Equal(BraskLanguageFonts.WorldTextShaderName, material.Shader!.Name);
        Assert.Equal(0.3f, material.GetFloat("_Cutoff"));
        Assert.Equal(Rgba.White, material.GetColor("_Color"));
        Assert.Same(roomFont.Atlas, material.MainTexture);
        // The font's own material is switched to the world text shader too, not just the new
        // material. That is the change which destruction has to undo.
        Assert.Same(material.Shader, roomFont.Material.Shader);

        foreach (var name in new[] { "Ledger", "Hidden label" })
        {
            var text = Named<WorldText>(name);
            Assert.Same(roomFont, text.Font);
            Assert.Equal(FontStyle.Normal, text.Style);
            Assert.Same(material, text.Entity.Get<MeshVisual>()!.Material);
        }

        Assert.Null(bare.Font);
        Assert.Same(roomFont, Named<UiText>("Notice").Font);
        Assert.Equal(FontStyle.Normal, Named<UiText>("Notice").Style);
        Assert.Same(roomFont, Named<UiText>("Closed page").Font);

        // The anvil board holds its own font and material fields, so it must receive the same pair
        // as the texts.
        var board = Room.anvilDisplay!;
        Assert.Same(roomFont, board.worldFont);
        Assert.Same(material, board.worldTextMaterial);
    }

    [Fact]
    public void The_display_font_wins_and_a_window_kept_across_loads_is_left_alone()
    {
        var display = new FontAsset("Display");
        // Registered before Initialize, which looks the display font up and writes it over the
        // room's interface font. Original still returns the font the room had before.
        host.Resources.Add(BraskDisplayFont.ResourcePath, new BraskDisplayFont { font = display });
        var kept = UiBuild.Canvas("Loading window");
        var keptText = UiBuild.Text("Percent", kept.Xform, "0%", default, new Vec2(100, 40));
        // Moves the window out of the active scene, which is what makes the font pass skip its
        // text.
        Scenes.KeepAcrossLoads(kept.Entity);

        var fonts = Initialize();
        Assert.Same(display, Room.interfaceFont);
        Assert.Same(roomFont, fonts.Original);
        Assert.Same(display, Named<WorldText>("Ledger").Font);
        Assert.Same(display, Named<UiText>("Notice").Font);
        Assert.Null(keptText.Font);
    }

    /// <summary>
    /// Counting steps after Initialize: Early is made after step 1 and has the font by step 3. Late
    /// is made after step 4, so steps 5 to 7 leave it without one.
    /// </summary>
    [Fact]
    public void Texts_made_in_the_next_three_frames_are_reached_and_later_ones_wait_for_a_language_change()
    {
        Initialize();
        host.Step();
        var early = host.Spawn("Early", typeof(WorldText)).Get<WorldText>()!;
        host.Step(2);
        Assert.Same(roomFont, early.Font);
        host.Step();
        var late = host.Spawn("Late", typeof(WorldText)).Get<WorldText>()!;
        host.Step(3);
        Assert.Null(late.Font);
    }

    [Fact]
    public void An_atlas_rebuild_refreshes_the_active_fonts_material_only()
    {
        var fonts = Initialize();
        var material = fonts.MaterialFor(roomFont)!;
        var newAtlas = new PixelTexture(8, 8, mipmaps: false);
        // Replacing the texture on the font's material does not reach the world material by
        // itself; the rebuild event carries it over. Raising the event for another font first
        // shows that the handler checks which font was rebuilt.
        roomFont.Material.MainTexture = newAtlas;
        var other = new FontAsset("Other");
        FontAsset.RaiseAtlasRebuilt(other);
        Assert.NotSame(newAtlas, material.MainTexture);
        FontAsset.RaiseAtlasRebuilt(roomFont);
        Assert.Same(newAtlas, material.MainTexture);
    }

    [Fact]
    public void Destroying_the_component_gives_each_font_its_shader_back_and_frees_its_materials()
    {
        var fonts = Initialize();
        var material = fonts.MaterialFor(roomFont)!;
        Assert.NotSame(roomFontShader, roomFont.Material.Shader);
        Entity.Destroy(fonts);
        host.Step();
        Assert.Same(roomFontShader, roomFont.Material.Shader);
        Assert.False(material.IsAlive);
        // Raised once more after destruction: a handler still subscribed would work on a freed
        // material, so this call has to pass quietly.
        FontAsset.RaiseAtlasRebuilt(roomFont);
    }

    [Fact]
    public void Without_the_world_text_shader_the_material_is_a_copy_of_the_fonts_own()
    {
        // Removed before Initialize so that the shader lookup fails. The material then keeps the
        // font's shader, the font's own shader is not swapped, and texts still get the material.
        Graphics.State.Shaders.Remove(BraskLanguageFonts.WorldTextShaderName);
        var fonts = Initialize();
        var material = fonts.MaterialFor(roomFont)!;
        Assert.Same(roomFontShader, material.Shader);
        Assert.Same(roomFontShader, roomFont.Material.Shader);
        Assert.Same(material, Named<WorldText>("Ledger").Entity.Get<MeshVisual>()!.Material);
    }

    /// <summary>
    /// Initialising the localiser is enough: it adds the fonts component to its own entity and runs
    /// it, so no separate call to Initialize is needed.
    /// </summary>
    [Fact]
    public void The_scene_label_localiser_brings_the_fonts_with_it()
    {
        var labels = host.Spawn("Labels", typeof(BraskSceneLocalization)).Get<BraskSceneLocalization>()!;
        labels.Initialize(Room);
        Assert.NotNull(labels.Entity.Get<BraskLanguageFonts>());
        Assert.Same(roomFont, Named<WorldText>("Ledger").Font);
    }

    [Fact]
    public void Without_any_font_or_room_nothing_is_touched()
    {
        // With neither a display font nor a room font there is nothing to hand out. The bold style
        // must survive too, as styles are reset only along with a font change.
        Room.interfaceFont = null;
        Initialize();
        Assert.Null(Named<WorldText>("Ledger").Font);
        Assert.Equal(FontStyle.Bold, Named<WorldText>("Ledger").Style);
    }
}
