/*
 * Checks materials, the shader registry behind them, and how renderers and JSON records refer to
 * them. A material holds values by property name or id, while its shader decides which properties
 * count as declared, so a value can be stored without being declared. Shaders are found through
 * the current world's registry, which is why most tests open a headless host first. The last class
 * checks that assets in JSON are written as resource paths and resolved again on reading.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Values_defaults_and_declarations()
    {
        using var host = new HeadlessHost();
        var lit = Graphics.FindShader(ShaderCatalogue.Lit)!;
        var m = new Material(lit);
        Assert.True(m.HasProperty("_Metallic"));
        Assert.Equal(0.5f, m.GetFloat("_Smoothness"));              // shader default
        Assert.Equal(Rgba.White, m.GetColor("_BaseColor"));
        Assert.Null(m.GetTexture("_BumpMap"));

        m.SetFloat("_Custom", 3f);                                   // undeclared: stored, not declared
        Assert.False(m.HasProperty("_Custom"));
        Assert.Equal(3f, m.GetFloat("_Custom"));

        // Written through the id and read back through the name: both must reach the same stored
        // value.
        m.SetColor(ShaderIds.Of("_BaseColor"), new Rgba(2f, 0.5f, 0f, 1f));
        Assert.Equal(new Rgba(2f, 0.5f, 0f, 1f), m.GetColor("_BaseColor"));   // above 1 kept
        Assert.Equal(ShaderIds.Of("_BaseColor"), ShaderIds.Of("_BaseColor"));
        Assert.Equal(2000, m.RenderQueue);
        Assert.Equal("Opaque", m.GetTag("RenderType"));
    }

    [Fact]
    public void Copies_are_independent_and_keep_everything()
    {
        using var host = new HeadlessHost();
        var m = new Material(Graphics.FindShader(ShaderCatalogue.Lit)) { Name = "Steel" };
        m.SetFloat("_Metallic", 0.8f);
        m.SetKeyword("_EMISSION", true);
        m.SetTag("BraskSurfaceFinish", "Authored");
        m.RenderQueue = 3000;
        m.SetPass("ShadowCaster", false);
        // The copy takes values, keywords, name, tags, queue and pass switches. The edits that
        // follow go to the copy only, so any shared storage would show up in the source.
        var c = new Material(m);
        c.SetFloat("_Metallic", 0.1f);
        c.SetKeyword("_EMISSION", false);
        Assert.Equal(0.8f, m.GetFloat("_Metallic"));
        Assert.True(m.HasKeyword("_EMISSION"));
        Assert.False(c.HasKeyword("_EMISSION"));
        Assert.Equal("Steel", c.Name);
        Assert.Equal("Authored", c.GetTag("BraskSurfaceFinish"));
        Assert.Equal(3000, c.RenderQueue);
        Assert.False(c.IsPassOn("ShadowCaster"));
    }

    [Fact]
    public void Shader_swap_keeps_same_named_values()
    {
        using var host = new HeadlessHost();
        var m = new Material(Graphics.FindShader(ShaderCatalogue.Lit));
        m.SetColor("_BaseColor", Rgba.Red);
        m.SetFloat("_Metallic", 0.9f);
        // The swap changes what is declared, not what is stored. The new shader's 0.25 for
        // _Smoothness therefore does not replace the 0.5 already held, while HasProperty follows
        // the new shader: _Reveal appears and _BumpMap goes.
        m.Shader = new Shader("Test/Reveal")
            .WithColor("_BaseColor", Rgba.White, main: true)
            .WithFloat("_Metallic").WithFloat("_Smoothness", 0.25f).WithFloat("_Reveal");
        Assert.Equal(Rgba.Red, m.GetColor("_BaseColor"));
        Assert.Equal(0.9f, m.GetFloat("_Metallic"));
        Assert.Equal(0.5f, m.GetFloat("_Smoothness"));              // the old default carried over
        Assert.True(m.HasProperty("_Reveal"));
        Assert.False(m.HasProperty("_BumpMap"));
    }

    [Fact]
    public void A_material_without_shader_declares_nothing_and_never_raises()
    {
        // The cast picks the shader constructor; a bare null would also fit the one that copies a
        // material.
        var m = new Material((Shader?)null);
        Assert.False(m.HasProperty("_BaseColor"));
        m.SetColor("_BaseColor", Rgba.Blue);
        Assert.Equal(Rgba.Blue, m.GetColor("_BaseColor"));
        // A value neither stored nor declared reads as zero.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(2000, m.RenderQueue);
        Assert.Equal("", m.GetTag("RenderType"));
        m.SetKeyword("_X", true);
        Assert.Null(m.MainTexture);
    }

    [Fact]
    public void Registry_finds_standard_and_declared_content_shaders_and_misses_give_none()
    {
        using var host = new HeadlessHost();
        Assert.NotNull(Graphics.FindShader(ShaderCatalogue.Unlit));
        Assert.Null(Graphics.FindShader("Tests/NoSuchShader"));

        // Content declared at start-up, after this world was made, is found by it and by path.
        var content = new Shader("Tests/Registry/Content").WithFloat("_Glow").WithPasses("Forward");
        // Declared after the host was created, so the live registry must pick it up as well as
        // worlds made later.
        ShaderCatalogue.Declare(content);
        Assert.Same(content, Graphics.FindShader(content.Name));
        // The path is all lower case, so the lookup must ignore case.
        Assert.Same(content, Assets.Load<Shader>("tests/registry/content"));
        Assert.Contains(content, Graphics.State.Shaders.All);

        // Removal affects this world's registry only. The catalogue keeps the declaration, so the
        // host opened below has the shader again.
        Assert.True(Graphics.State.Shaders.Remove(content.Name));
        Assert.Null(Graphics.FindShader(content.Name));
        Assert.DoesNotContain(content, Graphics.State.Shaders.All);
        using (var other = new HeadlessHost())
        {
            Assert.Same(content, Graphics.FindShader(content.Name));  // each world starts complete
            Assert.NotNull(Graphics.FindShader(ShaderCatalogue.Lit));
        }

        Assert.All(ShaderCatalogue.Standard, s => Assert.StartsWith("Engine/", s.Name));
    }

    [Fact]
    public void Instance_material_copies_slot_zero_once_and_single_binding_sets_slot_zero()
    {
        using var host = new HeadlessHost();
        var r = host.Spawn("R", typeof(MeshVisual)).Get<MeshVisual>()!;
        var a = new Material(Graphics.FindShader(ShaderCatalogue.Lit)) { Name = "A" };
        var b = new Material(Graphics.FindShader(ShaderCatalogue.Lit)) { Name = "B" };
        r.Materials = new[] { a, b };
        // The first read copies the material in slot 0 and puts the copy in that slot; later reads
        // return the same copy. Changing it leaves the material a, which other renderers could
        // share, as it was.
        var inst = r.InstanceMaterial!;
        Assert.NotSame(a, inst);
        Assert.Same(inst, r.InstanceMaterial);
        Assert.Same(inst, r.Material);
        inst.SetFloat("_Metallic", 1f);
        Assert.Equal(0f, a.GetFloat("_Metallic"));

        var c = new Material(Graphics.FindShader(ShaderCatalogue.Unlit));
        r.Material = c;
        // Setting the single material replaces slot 0 and leaves slot 1 alone.
        Assert.Equal(new Material?[] { c, b }, r.Materials);
    }
}

public sealed class RenderAssetJsonTests
{
    public sealed class Entry
    {
        public PixelTexture? picture;
        public Material? look;
    }

    [Fact]
    public void Rendering_assets_in_json_records_are_resource_paths()
    {
        // The test registry is disposed at the end of the test, so the added texture is registered
        // only for its duration.
        using var test = Assets.UseTestRegistry();
        var t = new PixelTexture(2, 2);
        test.Add("Codex/Pictures/Sword", t);
        var e = Engine.Data.Json.Read<Entry>("{\"picture\":\"codex/pictures/sword\",\"look\":null}")!;
        Assert.Same(t, e.picture);
        Assert.Null(e.look);
        // Reading accepted a lower-case path, but writing gives the spelling the asset was
        // registered under.
        Assert.Contains("\"Codex/Pictures/Sword\"", Engine.Data.Json.Write(e));
    }
}
