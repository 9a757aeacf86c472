/*
 * Tests SoundSource, SoundListener and the filter components in a HeadlessHost world. A test sets
 * up sources, calls host.Step so that the world's state is passed on to the mixer, then calls
 * Render to mix the next block on the same thread. Changes to volume, filters or playback are
 * therefore heard after the next step, not at once. Most clips hold one constant value, so an
 * output sample is simply that value times the gains under test.
 */
using Engine.Audio;
using TestSupport;
using TestSupport.Audio;

namespace Engine.Tests.Audio;

/// <summary>Sources, listener and filters in a stepped world, rendered synchronously.</summary>
public sealed class SoundSourceTests : IDisposable
{
    private readonly HeadlessHost host = new(_ => { });
    private readonly float[] block = new float[SoundRenderer.BlockFrames * 2];

    public void Dispose() => host.Dispose();

    private SoundSystem Sound => host.Service<SoundSystem>();

    /// <summary>
    /// With a constant signal the index a test reads does not matter: even indexes are left, odd
    /// ones right, and the value shows the total gain.
    /// </summary>
    private static SoundClip Dc(float seconds, float value = 0.5f, int rate = 48_000)
    {
        var frames = (int)(seconds * rate);
        return SoundClip.Create("dc", frames, 1, rate, Enumerable.Repeat(value, frames).ToArray())!;
    }

    private SoundSource Source(SoundClip? clip, bool playOnCreate = false, string name = "source")
    {
        var entity = host.Spawn(name);
        var source = entity.Add<SoundSource>();
        source.PlayOnCreate = playOnCreate;
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Returns the shared buffer, which the next call overwrites, so a test must read or copy what
    /// it needs before rendering again.
    /// </summary>
    private float[] Render()
    {
        Sound.RenderBlock(block);
        return block;
    }

    [Fact]
    public void Playing_follows_the_unscaled_clock_by_pitch_even_at_time_scale_zero()
    {
        var once = Source(Dc(0.5f));
        var looping = Source(Dc(0.5f));
        looping.Loop = true;
        var frozen = Source(Dc(0.5f));
        frozen.Pitch = 0f;
        once.Pitch = 2f;
        host.World.Time.TimeScale = 0f;
        once.Play();
        looping.Play();
        frozen.Play();

        host.Step(4, 0.05f);
        Assert.True(once.IsPlaying);
        // Four steps of 0.05 s at pitch 2 cover 0.4 s of the clip although TimeScale is 0. Two
        // more steps reach 0.6 s, past the 0.5 s end, and the source stops.
        Assert.Equal(0.4f, once.PlayPosition, 3);

        host.Step(2, 0.05f);
        Assert.False(once.IsPlaying);
        host.Step(40, 0.05f);
        Assert.True(looping.IsPlaying);
        Assert.InRange(looping.PlayPosition, 0f, 0.5f);
        // Pitch 0 does not advance, so the source never reaches its end and goes on counting as
        // playing.
        Assert.True(frozen.IsPlaying);
    }

    [Fact]
    public void A_paused_listener_holds_sources_except_those_that_ignore_the_pause()
    {
        var effect = Source(Dc(0.2f));
        var menu = Source(Dc(0.2f));
        var menuLoop = Source(Dc(0.2f, 0.25f));
        menu.IgnoresListenerPause = true;
        menuLoop.IgnoresListenerPause = true;
        menuLoop.Loop = true;
        effect.Play();
        menu.Play();
        Sound.Paused = true;

        // The 1.5 s are far longer than the 0.2 s clips: the menu sound runs out, while the held
        // effect stays at position 0 and still counts as playing.
        host.Step(30, 0.05f);

        Assert.True(effect.IsPlaying);
        Assert.Equal(0f, effect.PlayPosition);
        Assert.False(menu.IsPlaying);
        menu.Stop();
        menuLoop.Play();
        host.Step();
        Assert.All(Render(), s => Assert.Equal(0.25f, s)); // the held effect adds nothing

        Sound.Paused = false;
        // Once released, 0.25 s are enough to finish the effect, so its time was held back rather
        // than lost.
        host.Step(5, 0.05f);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void One_shots_count_as_playing_mix_at_their_scale_and_stop_with_the_source()
    {
        var source = Source(null);
        source.Volume = 0.5f;
        // The source has no clip of its own, so the one-shot alone has to make IsPlaying true.
        source.PlayOnce(Dc(1f, 0.5f), 0.5f);
        host.Step();

        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, Render()[100]); // 0.5 sample × 0.5 scale × 0.5 volume

        source.Stop();
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, Render()[100]);
    }

    [Fact]
    public void Play_on_create_waits_for_the_object_to_become_active()
    {
        var entity = new Entity("late");
        entity.SelfActive = false;
        var source = entity.Add<SoundSource>();
        source.Clip = Dc(1f);

        // The clip is set and PlayOnCreate was left at its default, but the entity is inactive.
        // Activating it starts playback at once, with no step in between.
        Assert.False(source.IsPlaying);
        entity.SelfActive = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_silent_and_plays_on_creation_afresh()
    {
        var playing = Source(Dc(1f));
        playing.Play();
        playing.PlayOnce(Dc(1f));
        var autoplay = Source(Dc(1f), playOnCreate: true);
        host.Step(3);

        var copy = Entity.Instantiate(playing.Entity).Get<SoundSource>()!;
        var autoCopy = Entity.Instantiate(autoplay.Entity).Get<SoundSource>()!;
        // Both originals are stopped so that the block holds just the copies. A level of 0.5 means
        // one of them is heard; a copy that had taken over the running clip or one-shot would
        // raise it.
        playing.Stop();
        autoplay.Stop();
        host.Step();

        Assert.False(copy.IsPlaying);
        Assert.True(autoCopy.IsPlaying);
        Assert.Equal(0.5f, Render()[100]);
    }

    [Fact]
    public void Play_position_seeks_and_a_position_set_while_stopped_is_where_play_starts()
    {
        // Sample i is i ÷ 48 000 in a clip of one second, so a sample's value is its own time in
        // seconds, and the first rendered sample tells where playback stands.
        var ramp = Enumerable.Range(0, 48_000).Select(i => i / 48_000f).ToArray();
        var clip = SoundClip.Create("ramp", 48_000, 1, 48_000, ramp)!;
        var source = Source(clip);

        source.PlayPosition = 0.25f;
        source.Play();
        // A step of zero length passes the change to the mixer without moving the clock, so the
        // position stays exactly where it was set.
        host.Step(1, 0f);
        Assert.Equal(0.25f, Render()[0], 4);

        source.PlayPosition = 0.75f;
        host.Step(1, 0f);
        Assert.Equal(0.75f, Render()[0], 4);
        Assert.Equal(0.75f, source.PlayPosition);
    }

    [Fact]
    public void Spatial_gain_blends_the_rolloff_at_the_listener_distance()
    {
        host.Spawn("camera", typeof(SoundListener));
        var source = Source(Dc(1f, 1f));
        source.SpatialBlend = 0.5f;
        source.Rolloff = RolloffMode.Linear;
        source.MinDistance = 1f;
        source.MaxDistance = 9f;
        source.Xform.Position = new Vec3(0f, 0f, 5f); // straight ahead; rolloff (9 − 5) ÷ 8 = 0.5
        source.Play();
        host.Step();

        var mix = Render();
        // Half the sound ignores distance and gives 0.5, the other half is scaled by the rolloff
        // of 0.5 and gives 0.25. A source straight ahead is centred, so both sides get 0.75.
        Assert.Equal((0.75f, 0.75f), (mix[10], mix[11]));
    }

    // The listener looks along +z, or turned by its yaw; the source stands 5 m off in the given direction.
    [Theory]
    [InlineData(0f, 1f, 0f, 0.5f, 0.75f)]   // on its right: the left side keeps only the flat share
    [InlineData(0f, -1f, 0f, 0.75f, 0.5f)]  // on its left
    [InlineData(0f, 0.6f, 0.8f, 0.6f, 0.75f)] // ahead and to the right: panned by the sideways share, 0.6
    [InlineData(0f, 0f, -1f, 0.75f, 0.75f)] // behind: centred
    [InlineData(90f, 0f, 1f, 0.75f, 0.5f)]  // turned right, a source ahead of the world lies on its left
    public void The_positional_share_pans_by_the_sources_side_of_the_listener(float yaw, float x, float z, float left, float right)
    {
        var listener = host.Spawn("camera", typeof(SoundListener));
        listener.Xform.Rotation = Quat.FromEuler(0f, yaw, 0f);
        var source = Source(Dc(1f, 1f));
        source.SpatialBlend = 0.5f;
        source.Rolloff = RolloffMode.Linear;
        source.MinDistance = 1f;
        source.MaxDistance = 9f;
        // The directions have length 1, so the distance is 5 m and the rolloff (9 − 5) ÷ 8 = 0.5.
        // Both sides get 0.5 from the flat share and at most 0.25 from the positional one. The far
        // side loses the sideways part of that: at x = 0.6 the left is 0.5 + 0.25 × 0.4 = 0.6.
        source.Xform.Position = new Vec3(5f * x, 0f, 5f * z);
        source.Play();
        host.Step();

        var mix = Render();
        Assert.Equal(left, mix[10], 4);
        Assert.Equal(right, mix[11], 4);
    }

    [Fact]
    public void A_stereo_pan_applies_to_the_flat_share_and_without_a_listener_to_the_whole()
    {
        var source = Source(Dc(1f, 1f));
        source.SpatialBlend = 0.5f;
        source.StereoPan = 0.5f;
        source.Xform.Position = new Vec3(0f, 0f, 1f);
        source.Play();
        host.Step();
        var mix = Render();
        // With no listener there is no position to pan by, so the stereo pan governs the whole
        // sound: the left is 1 − 0.5 and the right stays whole.
        Assert.Equal((0.5f, 1f), (mix[10], mix[11]));

        host.Spawn("camera", typeof(SoundListener));
        host.Step();
        mix = Render();
        // Now just the flat half is panned, 0.25 left and 0.5 right, and the centred positional
        // half adds 0.5 to both.
        Assert.Equal(0.25f + 0.5f, mix[10], 4);
        Assert.Equal(0.5f + 0.5f, mix[11], 4);
    }

    /// <summary>
    /// The near side keeps its full gain and the far side gets 1 minus the size of the pan, so 0.24
    /// leaves 0.76 on the left.
    /// </summary>
    [Theory]
    [InlineData(0.24f, 0.76f, 1f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(0f, 1f, 1f)]
    public void Stereo_pan_turns_down_the_far_side(float pan, float left, float right)
    {
        var source = Source(Dc(1f, 1f));
        source.StereoPan = pan;
        source.Play();
        host.Step();

        var mix = Render();
        Assert.Equal((left, right), (mix[20], mix[21]));
    }

    [Fact]
    public void The_custom_rolloff_curve_interpolates_between_its_keys()
    {
        // Keys are placed by distance ÷ maximum distance. With 10 m, 3 m falls on the key at 0.3,
        // and 4.75 m lies halfway between 0.3 and 0.65, giving (0.55 + 0.18) ÷ 2 = 0.365. Beyond
        // the maximum the last key holds.
        var curve = new RolloffCurve((0f, 1f), (0.3f, 0.55f), (0.65f, 0.18f), (1f, 0f));

        Assert.Equal(1f, Attenuation.Gain(RolloffMode.Custom, curve, 0f, 1.8f, 10f));
        Assert.Equal(0.55f, Attenuation.Gain(RolloffMode.Custom, curve, 3f, 1.8f, 10f), 5);
        Assert.Equal(0.365f, Attenuation.Gain(RolloffMode.Custom, curve, 4.75f, 1.8f, 10f), 5);
        Assert.Equal(0f, Attenuation.Gain(RolloffMode.Custom, curve, 20f, 1.8f, 10f));
    }

    // Inverse distance between 2 m and 10 m: whole inside the minimum, held at 2 ÷ 10 from the maximum on.
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(10f, 0.2f)]
    [InlineData(40f, 0.2f)]
    public void The_logarithmic_rolloff_holds_its_gain_beyond_the_maximum_distance(float distance, float gain)
    {
        Assert.Equal(gain, Attenuation.Gain(RolloffMode.Logarithmic, null, distance, 2f, 10f), 5);
    }

    /// <summary>
    /// Decibels become gain as 10^(dB ÷ 20), so -20 gives 0.1. At -80 the formula would still leave
    /// 0.0001, but the group is expected to be silent.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(-20f, 0.1f)]
    public void Master_volume_and_output_group_scale_the_mix(float groupDb, float groupGain)
    {
        var board = new MixerBoard("Mixer");
        board.ExposeVolume("Volume", board.Master);
        var source = Source(Dc(1f, 1f));
        source.OutputGroup = board.FindGroups("Master")[0];
        Assert.True(board.SetParameter("Volume", groupDb));
        Sound.MasterVolume = 0.5f;
        source.Play();
        host.Step();

        Assert.Equal(0.5f * groupGain, Render()[7], 5);
    }

    [Fact]
    public void A_gain_filter_component_at_exactly_one_leaves_the_mix_bit_identical()
    {
        // These are 2048 stereo frames, two blocks' worth: the first is compared at gain one, the
        // second, from index 2048 on, after the change. Halving a float is exact here, so the
        // comparison needs no tolerance.
        var data = Enumerable.Range(0, 4096).Select(i => MathF.Sin(i * 0.37f) * 0.9f).ToArray();
        var clip = SoundClip.Create("sine", 2048, 2, 48_000, data)!;
        var source = Source(clip);
        var gain = source.Entity.Add<GainFilter>();
        source.Play();
        host.Step();

        Assert.Equal(data.AsSpan(0, 2048).ToArray(), Render());

        gain.Gain = 0.5f;
        host.Step();
        var halved = Render();
        for (var i = 0; i < 2048; i++)
        {
            Assert.Equal(data[2048 + i] * 0.5f, halved[i]);
        }
    }

    [Fact]
    public void The_low_pass_attenuates_above_its_cutoff_and_passes_below()
    {
        // Skips the first 512 values, 256 stereo frames, so the filter's settling does not count.
        // An untouched full-scale sine measures about 0.707, which is the middle of the range
        // expected at 200 Hz.
        static float Rms(float[] x) => MathF.Sqrt(x.Skip(512).Select(v => v * v).Average());
        float Through(float hz)
        {
            var frames = 48_000;
            var data = Enumerable.Range(0, frames).Select(i => MathF.Sin(2 * MathF.PI * hz * i / 48_000f)).ToArray();
            var source = Source(SoundClip.Create("tone", frames, 1, 48_000, data));
            var filter = source.Entity.Add<LowPassFilter>();
            filter.CutoffHz = 1450f;
            filter.ResonanceQ = 1.35f;
            source.Play();
            host.Step();
            var rms = Rms(Render());
            // Removes the tone before the next call, otherwise both frequencies would be mixed in
            // the second measurement.
            Entity.Destroy(source.Entity);
            host.Step();
            return rms;
        }

        Assert.InRange(Through(200f), 0.65f, 0.75f);
        Assert.InRange(Through(8000f), 0f, 0.03f);
    }

    [Fact]
    public void Reverb_passes_the_dry_signal_times_the_dry_level_and_a_disabled_filter_is_skipped()
    {
        var source = Source(Dc(1f, 1f));
        var reverb = source.Entity.Add<ReverbFilter>();
        reverb.Preset = ReverbPreset.Cave;
        source.Play();
        host.Step();
        // Index 3 is the right sample of frame 1, at the very start of the block, where the
        // expected value is the dry signal alone.
        Assert.Equal(1f, Render()[3]);

        reverb.DryLevel = -100f;
        reverb.DecayTime = 2.25f;
        host.Step();
        // Changing a single value by hand moves the preset from Cave to Custom.
        Assert.Equal(ReverbPreset.Custom, reverb.Preset);
        // The level counts in hundredths of a decibel: -100 is -1 dB, so the gain is 10^(-100 ÷
        // 2000), about 0.891.
        Assert.Equal(MathF.Pow(10f, -0.05f), Render()[3], 5);

        reverb.Enabled = false;
        host.Step();
        Assert.Equal(1f, Render()[3]);
    }

    [Fact]
    public void A_destroyed_clip_stops_its_source()
    {
        var clip = Dc(2f);
        var source = Source(clip);
        source.Play();
        host.Step();

        // The source still refers to the clip, and the 2 s have hardly begun, so it is the
        // destruction and not the end of the clip that stops it.
        clip.Destroy();
        host.Step();

        Assert.False(source.IsPlaying);
        Assert.All(Render(), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Being a Component as well as an ISoundFilter lets it be added to a source's entity, as the
    /// engine's own filters are.
    /// </summary>
    private sealed class BrokenFilter : Component, ISoundFilter
    {
        public void ProcessBlock(Span<float> samples, int channels) => throw new InvalidOperationException("ducking broke");
    }

    private sealed class Mute : Component, ISoundFilter
    {
        public void ProcessBlock(Span<float> samples, int channels) => samples.Clear();
    }

    [Fact]
    public void A_failing_filter_silences_its_source_for_good_with_one_error_line_while_others_play_on()
    {
        var ducked = Source(Dc(2f, 0.5f), name: "ducked music");
        ducked.Loop = true;
        ducked.Entity.Add<BrokenFilter>();
        var other = Source(Dc(2f, 0.25f), name: "other");
        ducked.Play();
        other.Play();
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            // The failing source would add 0.5, so 0.25 in every block shows that it is silent
            // from the first one while the other plays on.
            Assert.Equal(0.25f, Render()[100]);
        }

        // The fault arises while rendering and the log line is written by the world, so one more
        // step follows the last block. Five blocks must still yield a single line, naming the
        // filter, the entity and the exception's message.
        host.Step();
        var lines = host.Log.Entries.Where(e => e.Text.Contains("Sound filter", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("BrokenFilter", line.Text, StringComparison.Ordinal);
        Assert.Contains("'ducked music'", line.Text, StringComparison.Ordinal);
        Assert.Contains("ducking broke", line.Text, StringComparison.Ordinal);
        Assert.Equal(Environment.CurrentManagedThreadId, line.ThreadId);
    }

    [Fact]
    public void A_reused_mixer_slot_drops_the_destroyed_sources_filters()
    {
        var muted = Source(Dc(1f), name: "muted");
        muted.Entity.Add<Mute>();
        muted.Play();
        host.Step();
        Assert.Equal(0f, Render()[10]);

        Entity.Destroy(muted.Entity);
        // This step lets the mixer slot be given up before the next source asks for one. If the
        // old filter stayed with the slot, the new source would be muted and read 0 instead of
        // 0.5.
        host.Step();
        var next = Source(Dc(1f), name: "next");
        next.Play();
        host.Step();
        Assert.Equal(0.5f, Render()[10]);
    }

    /// <summary>
    /// NaN has its own row because an ordinary clamp compares it as neither too small nor too large
    /// and would let it through to the mix; here it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_is_clamped_to_zero_to_one_and_mixes_at_that_gain(float set, float expected)
    {
        var source = Source(Dc(1f, 0.5f));
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
        source.Play();
        host.Step();
        Assert.Equal(0.5f * expected, Render()[10], 6);
    }

    [Fact]
    public void A_world_that_never_renders_keeps_a_bounded_backlog_without_allocating_and_plays_the_latest_state()
    {
        var source = Source(Dc(2f, 0.5f));
        source.Loop = true;
        source.Play();
        var ones = Source(Dc(2f, 0.5f), name: "one-shots");
        var shot = Dc(0.1f, 0.125f);
        // No block is rendered in this loop, so nothing drains what the steps stage. The volume
        // differs from one step to the next and about 6,700 one-shots are started, so a plain
        // queue would grow with the step count.
        for (var i = 0; i < 20_000; i++)
        {
            source.Volume = 0.2f + ((i % 50) * 0.01f);
            if (i % 3 == 0)
            {
                ones.PlayOnce(shot);
            }

            host.Step();
        }

        // Updates for a source have to replace earlier ones, which leaves a limit that depends on
        // sources and one-shots and not on how long the world has run.
        Assert.InRange(Sound.StagedCount, 0, 2 + SoundRenderer.MaxOneShots);
        // The volume keeps changing in the measured steps, so they do stage new state and must do
        // so without allocating.
        var least = AllocationProbe.LeastPerWindow(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                source.Volume = 0.2f + ((i % 50) * 0.01f);
                host.Step();
            }
        });
        Assert.Equal(0, least);

        source.Volume = 0.8f;
        ones.Stop();
        host.Step();
        // The first block takes in the whole backlog; the level is read from the one after it.
        // Volume 0.8 × 0.5 gives 0.4, with nothing left of the older volumes or the stopped
        // one-shots.
        Render();
        host.Step();
        Assert.Equal(0.4f, Render()[10], 6);
    }
}
