/*
 * Checks that the settings runtime applies stored volumes on creation and that its periodic scan
 * gives sound sources their gain filter. Each test spawns the runtime in a headless host; the scan
 * test then adds sources in several states and steps past the next scan. User settings are shared
 * static state, so they are reset before and after each test.
 */
using Engine;
using Engine.Audio;
using TestSupport;

namespace Game.Tests.Interface;

public sealed class BraskSettingsRuntimeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public BraskSettingsRuntimeTests() => BraskUserSettings.Reset();

    public void Dispose()
    {
        Clock.TimeScale = 1f;
        host.Dispose();
        BraskUserSettings.Reset();
    }

    [Fact]
    public void It_applies_the_stored_volumes_when_created()
    {
        BraskUserSettings.Data.master = 0.4f;
        BraskUserSettings.Data.effects = 0.3f;
        host.Spawn("Runtime", typeof(BraskSettingsRuntime));
        Assert.Equal(0.4f, Sound.MasterVolume, 4);
        Assert.Equal(0.3f, BraskUserSettings.EffectsGain, 4);
    }

    [Fact]
    public void Sources_added_in_one_quarter_second_get_one_gain_each_at_the_next_scan_even_with_game_time_stopped()
    {
        host.Spawn("Runtime", typeof(BraskSettingsRuntime));
        host.Step();
        Clock.TimeScale = 0f;
        // It already has a gain, so a scan that added one without looking would leave two and fail
        // the Assert.Single below.
        var kept = host.Spawn("Already", typeof(SoundSource), typeof(BraskAudioGain));
        host.Step(3);
        var furnace = host.Spawn(BraskSettingsRuntime.FurnaceSourceName, typeof(SoundSource));
        var hidden = host.Spawn("Hidden", typeof(SoundSource));
        hidden.SelfActive = false;
        var closed = host.Spawn("Closed shelf");
        closed.SelfActive = false;
        var underClosed = new Entity("Under a hidden parent", closed.Xform);
        underClosed.Add<SoundSource>();
        // Nothing is attached at spawn; the gain has to come from the scan, which must run on
        // unscaled time because TimeScale is 0.
        Assert.Null(furnace.Get<BraskAudioGain>());

        // Within 0.25 s of unscaled time from the last scan, both new sources carry their filter.
        host.StepSeconds(0.25f);
        Assert.True(furnace.Get<BraskAudioGain>()!.furnace);
        Assert.False(hidden.Get<BraskAudioGain>()!.furnace);

        // A source under a parent never shown is made when the parent is shown, and filtered by the scan after.
        closed.SelfActive = true;
        host.StepSeconds(0.25f);
        Assert.Single(underClosed.GetAll<BraskAudioGain>());
        Assert.Single(kept.GetAll<BraskAudioGain>());
        Assert.Single(furnace.GetAll<BraskAudioGain>());
    }
}
