/*
 * Checks two things the game supplies to the engine at start-up: its shaders and its service
 * hosts. The shader test declares them under a headless host, then looks each one up by name and
 * by path. The endpoint test applies the game's hosts to one NetEndpoints and compares it with an
 * untouched one.
 */
using Engine;
using Engine.Net;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Content;

/// <summary>What the game fills in at start-up where the engine holds only a place.</summary>
public sealed class BraskStartupContentTests
{
    /// <summary>
    /// Rows with a null property check only that the shader is registered. Both lookups must give
    /// the same object, and one outside the engine's standard catalogue.
    /// </summary>
    [Theory]
    [InlineData("BraskTax/World Text", "_Cutoff")]
    [InlineData("Brask/FeverRainbow", "_FeverTime")]
    [InlineData("Brask/SwordMetamorphosis", "_Reveal")]
    [InlineData("Brask/TemperedMetal", "_Relief")]
    [InlineData("Brask/InteractionOutline", null)]
    [InlineData("Brask/InteractionMask", null)]
    [InlineData("Brask/DragonEye", "_Gaze")]
    [InlineData("Brask/FurnaceHaze", "_Strength")]
    [InlineData("Brask/StarterRelicRays", "_BaseMap")]
    [InlineData("BraskTax/Drifting ash", "_BaseMap")]
    [InlineData("BraskTax/WorldTree/LivingSurface", "_BraskHeat")]
    [InlineData("BraskTax/CitadelSurface", "_LightEnabled")]
    [InlineData("BraskTax/SeafoodSurface", "_SwayFactor")]
    [InlineData("BraskTax/Merchant/MaterialSurface", "_GhostAmount")]
    public void The_game_declares_its_shaders_for_every_world_by_name_and_path(string name, string? property)
    {
        using var host = new HeadlessHost();
        BraskShaders.Declare();

        var shader = Graphics.FindShader(name);
        Assert.NotNull(shader);
        Assert.Same(shader, Assets.Load<Shader>(name));
        Assert.DoesNotContain(shader, ShaderCatalogue.Standard);
        if (property is not null)
        {
            Assert.True(shader!.HasProperty(property));
        }
    }

    [Fact]
    public void The_game_sets_its_own_service_hosts_which_still_never_resolve()
    {
        var neutral = new NetEndpoints();
        var game = new NetEndpoints();
        BraskEndpoints.Apply(game);

        // Reflection picks up a string property added later as well, so it fails here until Apply
        // sets it. The NotEmpty check is needed because Assert.All passes on an empty list. The
        // .invalid top-level domain is reserved and never resolves.
        var hosts = typeof(NetEndpoints).GetProperties().Where(p => p.PropertyType == typeof(string)).ToArray();
        Assert.NotEmpty(hosts);
        Assert.All(hosts, p =>
        {
            var host = (string)p.GetValue(game)!;
            Assert.EndsWith(".brasktax.invalid", host);
            Assert.NotEqual(p.GetValue(neutral), host);
        });
    }
}
