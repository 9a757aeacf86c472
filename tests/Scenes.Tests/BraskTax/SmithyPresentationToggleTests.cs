/*
 * Sends the same great blow to the reward, atmosphere and fever presentations while they are
 * disabled and again once they are enabled. The blow is raised as an event on the room, without a
 * strike, so only the listeners can change. Fever is written onto the sword first, because its
 * hits are counted while it shows.
 */
using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>The strike-answering presentations stop answering while disabled and answer again once enabled.</summary>
public sealed class SmithyPresentationToggleTests
{
    private static readonly BraskStrikeResult Great = new() { outcome = BraskOutcome.GreatSuccess, procs = [] };

    [Fact]
    public void Disabled_presentations_ignore_a_great_blow_and_answer_again_once_enabled()
    {
        using var s = StrikeSmithy.AtTheAnvil();
        var reward = s.Room.Get<BraskRewardPresentation>()!;
        var atmosphere = s.Room.Get<BraskVisualAtmosphere>()!;
        var fever = s.Room.Get<BraskFeverPresentation>()!;
        var effects = s.Room.OnAnvil!.effects;
        // Thirty seconds outlast the whole test, so fever cannot run out between the two blows.
        effects.feverStarted = Clock.Time;
        effects.feverDuration = 30f;
        effects.feverUntil = Clock.Time + 30f;
        s.Until(() => fever.Visible && fever.Envelope > 0f, "fever shown");
        s.Host.StepSeconds(0.5f);
        var restBloom = atmosphere.BloomIntensity;

        reward.Enabled = false;
        atmosphere.Enabled = false;
        fever.Enabled = false;
        s.Step();
        // Taken after disabling, so that any rise must come from the blow.
        var flash = reward.FlashAlpha;
        s.Room.RaiseStrikeResolved(Great);
        Assert.Equal(flash, reward.FlashAlpha);
        Assert.False(reward.Tallying);
        Assert.Equal(0, fever.FeverHitCount);

        atmosphere.Enabled = true;
        fever.Enabled = true;
        s.Step();
        // Bloom is back at its resting level, so the blow missed while disabled is not made up for
        // afterwards.
        Assert.Equal(restBloom, atmosphere.BloomIntensity, 3);

        reward.Enabled = true;
        // Fever has to be visible again before the second blow, or its hit would not be counted.
        s.Until(() => fever.Visible && fever.Envelope > 0f, "fever shown again");
        s.Room.RaiseStrikeResolved(Great);
        s.Step();
        Assert.True(reward.FlashAlpha > flash, $"flash {flash} -> {reward.FlashAlpha}");
        Assert.Equal(1, fever.FeverHitCount);
        Assert.True(atmosphere.BloomIntensity > restBloom + 0.05f, $"bloom {restBloom} -> {atmosphere.BloomIntensity}");
    }
}
