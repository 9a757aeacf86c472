using BraskTax.Funerary;
using BraskTax.Seafood;
using BraskTax.Standalone;
using BraskTax.WorldTree;
using TestSupport;

namespace Scenes.Tests.BraskTax;

public sealed class SmithyAppearanceFrameTests
{
    /// <summary>
    /// Bytes a 300-frame window may differ from the room's own: its text changes length by a digit now and then
    /// (a few bytes), while a sword that allocates anything every frame adds thousands.
    /// </summary>
    private const long TextNoise = 512;

    [Fact]
    public void Thirty_evolved_swords_with_live_rigs_and_lines_add_no_allocation_to_the_frame()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        s.Host.StepSeconds(3f);
        // The room's own frame is measured first: the swords' looks must add nothing to it. The room itself writes
        // text each frame and saves now and then, so the least of several windows is its steady cost.
        var room = AllocationProbe.LeastPerWindow(() => s.Host.Step(300), windows: 4);
        var swords = EvolvedSwordYard.Fill(s.Room);
        s.Host.StepSeconds(3f);
        Assert.All(swords, w => Assert.NotNull(w.Evolution!.Current));
        var models = swords.Select(w => w.Evolution!.Current!).ToList();
        Assert.Contains(models, m => m.Get<EvolutionRig>() is not null);
        Assert.Contains(models, m => m.Get<RunebladeRig>() is not null);
        Assert.Contains(models, m => m.Get<WorldTreeRig>() is not null);
        Assert.Contains(models, m => m.Get<SeafoodPresentation>() is not null);
        Assert.Contains(models, m => m.Get<FuneraryRig>() is not null);

        var allocated = AllocationProbe.LeastPerWindow(() => s.Host.Step(300), windows: 4);
        Assert.True(allocated - room <= TextNoise, $"The swords add {allocated - room} B to 300 frames of the room ({room} B).");
    }
}
