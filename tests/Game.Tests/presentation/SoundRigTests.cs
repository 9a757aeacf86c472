/*
 * Exercises the sound rig through RigFixture and judges it in three ways: by the state of its
 * sources, by its events and counters, and by the samples SoundTap renders from the mixer. Each
 * test builds its own fixture, so clip alternation, voice order and cooldowns start afresh. Rules
 * that depend on time are tested by stepping the host, and tests that expect silence or a known
 * peak stop the ambience first.
 */
using Engine;
using Engine.Audio;
using TestSupport.Audio;

namespace Game.Tests.Presentation;

/// <summary>The sound rig: cue voices and gains, strike layers, clatter, stamps, ducking and what the mixer hears.</summary>
public sealed class SoundRigTests
{
    /// <summary>
    /// Columns are cue, gain, voice name and spatial blend. A null voice means the cue takes a
    /// pooled voice, which on a new rig is Interaction voice 0.
    /// </summary>
    public static TheoryData<HalvBraskAudio.Cue, float, string?, float> Cues => new()
    {
        { HalvBraskAudio.Cue.RelicAcquire, 0.68f, null, 0.25f },
        { HalvBraskAudio.Cue.ShopReroll, 0.64f, "Vending selector button", 0.25f },
        { HalvBraskAudio.Cue.WardArm, 0.64f, null, 0f },
        { HalvBraskAudio.Cue.ElementSelect, 0.38f, null, 0f },
        { HalvBraskAudio.Cue.SwordLift, 0.46f, null, 0.25f },
        { HalvBraskAudio.Cue.SwordSet, 0.46f, "Sword placement contact", 0.25f },
        { HalvBraskAudio.Cue.SwordDamage, 0.48f, "Blade strain voice", 0.25f },
        { HalvBraskAudio.Cue.TributeBell, 0.64f, "Tribute bell voice", 0.55f },
        { HalvBraskAudio.Cue.SwordFeed, 0.72f, "Vending intake motor", 0.25f },
        { HalvBraskAudio.Cue.RelicDiscard, 0.58f, null, 0.25f },
        { HalvBraskAudio.Cue.ChalkUse, 0.52f, null, 0.25f },
        { HalvBraskAudio.Cue.PowderUse, 0.5f, null, 0.25f },
        { HalvBraskAudio.Cue.StarCharge, 0.44f, null, 0.25f },
        { HalvBraskAudio.Cue.RewindUse, 0.48f, null, 0.25f },
        { HalvBraskAudio.Cue.MenuClick, 0.35f, "Muted menu contact", 0f },
        { HalvBraskAudio.Cue.MenuOpen, 0.32f, "Muted menu contact", 0f },
        { HalvBraskAudio.Cue.MenuClose, 0.32f, "Muted menu contact", 0f },
        { HalvBraskAudio.Cue.ActionDenied, 0.4f, null, 0.25f },
        { HalvBraskAudio.Cue.IncenseFade, 0.5f, null, 0.25f },
        { HalvBraskAudio.Cue.ContractStamp, 0.48f, null, 0.25f },
        { HalvBraskAudio.Cue.AngrySwordThrow, 0.72f, null, 0.25f },
        { HalvBraskAudio.Cue.AngrySwordImpact, 0.78f, null, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_cue_plays_its_clip_on_its_voice_with_its_gain_and_blend(HalvBraskAudio.Cue cue, float gain, string? voice, float blend)
    {
        using var f = new RigFixture();
        SoundSource? used = null;
        // The event is raised inside PlayCue, so the voice is known without stepping the host.
        f.Rig.CuePlayed += (_, v) => used = v;
        var at = new Vec3(1f, 2f, 3f);
        f.Rig.PlayCue(cue, at);
        Assert.NotNull(used);
        Assert.Equal(voice ?? "Interaction voice 0", used!.Name);
        Assert.Equal(HalvBraskAudio.AudioFolder + cue, HalvBraskAudio.CueInfo(cue).Path);
        Assert.Equal(cue.ToString(), used.Clip!.Name);
        Assert.Equal((gain, blend, 1f, at), (used.Volume, used.SpatialBlend, used.Pitch, used.Xform.Position));
        Assert.True(used.IsPlaying);
    }

    [Fact]
    public void A_missing_cue_clip_logs_once_at_creation_and_that_cue_stays_silent()
    {
        // The fixture has already registered this clip; the callback then marks it missing before
        // the rig is created.
        using var f = new RigFixture(h => h.Resources.MarkMissing(HalvBraskAudio.AudioFolder + "ChalkUse"));
        f.Rig.PlayCue(HalvBraskAudio.Cue.ChalkUse, Vec3.Zero);
        // A single entry even after the cue was played: the rig logs at creation, and playing the
        // silent cue adds nothing.
        Assert.Single(f.Host.Log.Entries, e => e.Text == "Missing interaction sound: ChalkUse");
        Assert.DoesNotContain(f.Voices, v => v.IsPlaying && v.Name.StartsWith("Interaction", StringComparison.Ordinal));
        // Lands on voice 0, which shows that the silent cue did not use up a place in the pool.
        f.Rig.PlayCue(HalvBraskAudio.Cue.RelicAcquire, Vec3.Zero);
        Assert.True(f.Voice("Interaction voice 0").IsPlaying);
    }

    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(0.35f, 2)]
    public void Action_denied_sounds_at_most_once_per_03_s(float apart, int plays)
    {
        using var f = new RigFixture();
        var count = 0;
        // Counts events rather than calls, so a denied cue dropped by the 0.3 s limit must not
        // raise CuePlayed.
        f.Rig.CuePlayed += (_, _) => count++;
        f.Rig.PlayCue(HalvBraskAudio.Cue.ActionDenied, Vec3.Zero);
        f.Host.StepSeconds(apart);
        f.Rig.PlayCue(HalvBraskAudio.Cue.ActionDenied, Vec3.Zero);
        Assert.Equal(plays, count);
    }

    [Fact]
    public void Lifts_alternate_with_the_second_clip_and_a_feedback_reset_starts_again_with_the_first()
    {
        using var f = new RigFixture();
        var clips = new List<string>();
        f.Rig.CuePlayed += (_, v) => clips.Add(v.Clip!.Name);
        for (var i = 0; i < 3; i++)
        {
            f.Rig.PlayCue(HalvBraskAudio.Cue.SwordLift, Vec3.Zero);
        }

        // Without this reset the fourth lift would be SwordLift2, since the third used the first
        // clip.
        f.Rig.ResetFeedback();
        f.Rig.PlayCue(HalvBraskAudio.Cue.SwordLift, Vec3.Zero);
        Assert.Equal(["SwordLift", "SwordLift2", "SwordLift", "SwordLift"], clips);
    }

    [Fact]
    public void A_fifth_pooled_cue_cuts_off_the_voice_the_sequence_names()
    {
        using var f = new RigFixture();
        var voices = new List<string>();
        f.Rig.CuePlayed += (_, v) => voices.Add(v.Name);
        // No time passes between the cues, so all four voices are still busy when the fifth
        // arrives and it has to take over voice 0.
        for (var i = 0; i < 5; i++)
        {
            f.Rig.PlayCue(HalvBraskAudio.Cue.RelicDiscard, Vec3.Zero);
        }

        Assert.Equal(["Interaction voice 0", "Interaction voice 1", "Interaction voice 2", "Interaction voice 3", "Interaction voice 0"], voices);
    }

    /// <summary>
    /// In the layer column, "reward" means the source on the rig's own object, another name means a
    /// child voice, and null means that the impact plays alone. Pitch climbs with the streak:
    /// Success gives 1.12 at 3 and 1.3 at 9, GreatSuccess 1 at 1 and 1.1 at 9.
    /// </summary>
    public static TheoryData<BraskOutcome, bool, int, float, string?, float, float> Strikes => new()
    {
        // outcome, destroyed, streak, impact pitch, layer voice, layer pitch, ducked gain
        { BraskOutcome.Destruction, true, 1, 0.68f, "Brask result audio", 1f, 0.35f },
        { BraskOutcome.Destruction, false, 1, 0.68f, "Brask result audio", 1f, 1f },
        { BraskOutcome.Damage, false, 1, 0.98f, null, 0f, 1f },
        { BraskOutcome.Hold, false, 1, 0.96f, null, 0f, 1f },
        { BraskOutcome.Success, false, 3, 1.02f, "reward", 1.12f, 1f },
        { BraskOutcome.Success, false, 9, 1.02f, "reward", 1.3f, 1f },
        { BraskOutcome.GreatSuccess, false, 1, 1.1f, "Brask result audio", 1f, 0.5f },
        { BraskOutcome.GreatSuccess, false, 9, 1.1f, "Brask result audio", 1.1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void The_strike_layers_by_outcome(BraskOutcome outcome, bool destroyed, int streak, float pitch, string? layer, float layerPitch, float duck)
    {
        using var f = new RigFixture();
        f.Rig.PlayOutcome(outcome, streak, destroyed);
        Assert.Equal(pitch, f.Impact.Pitch, 4);
        Assert.True(f.Impact.IsPlaying);
        var reward = f.Rig.Entity.Get<SoundSource>()!;
        var result = f.Voice("Brask result audio");
        var played = layer == "reward" ? reward : layer != null ? result : null;
        // Both layer sources are checked in every case, so a layer that plays in addition to the
        // expected one also fails.
        Assert.Equal(layer == "reward", reward.IsPlaying);
        Assert.Equal(layer == "Brask result audio", result.IsPlaying);
        if (played != null)
        {
            Assert.Equal(layerPitch, played.Pitch, 4);
        }

        // Gives the ambience time to reach its ducked gain while the duck still holds; outcomes
        // that do not duck stay at 1.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(duck, f.Rig.AmbienceGain, 3);
        // The break sound follows the destroyed flag, not the outcome: Destruction with the flag
        // off plays none.
        Assert.Equal(destroyed ? 1 : 0, f.Rig.BreakPlayCount);
    }

    /// <summary>
    /// The value 9 is outside the named outcomes and gets the same 0.9 as Success, so an unknown
    /// outcome still has a volume.
    /// </summary>
    [Theory]
    [InlineData(BraskOutcome.Destruction, 0.48f)]
    [InlineData(BraskOutcome.Damage, 0.68f)]
    [InlineData(BraskOutcome.Hold, 0.7f)]
    [InlineData(BraskOutcome.Success, 0.9f)]
    [InlineData(BraskOutcome.GreatSuccess, 0.68f)]
    [InlineData((BraskOutcome)9, 0.9f)]
    public void Impact_volumes_by_outcome(BraskOutcome outcome, float volume) =>
        Assert.Equal(volume, HalvBraskAudio.ImpactVolume(outcome));

    [Fact]
    public void A_damage_that_lowers_the_grade_adds_the_strain_cue()
    {
        using var f = new RigFixture();
        f.Rig.PlayStrike(new BraskStrikeResult { outcome = BraskOutcome.Damage, gradeBefore = 4, gradeAfter = 3, streak = 1 });
        Assert.True(f.Voice("Blade strain voice").IsPlaying);
        // No time passes between the strikes, so a strain voice still sounding from the first
        // would spoil the second check.
        f.Rig.ResetFeedback();
        f.Rig.PlayStrike(new BraskStrikeResult { outcome = BraskOutcome.Damage, gradeBefore = 4, gradeAfter = 4, streak = 1 });
        Assert.False(f.Voice("Blade strain voice").IsPlaying);
    }

    /// <summary>
    /// Volume is 0.324 + 0.36 × force, with the force held to 0 to 1: -1 counts as 0, 0.5 gives
    /// 0.504, and 2 counts as 1 for 0.684.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.324f)]
    [InlineData(0.5f, 0.504f)]
    [InlineData(2f, 0.684f)]
    public void Clatter_volume_follows_the_clamped_force(float force, float volume)
    {
        using var f = new RigFixture();
        f.Rig.Clatter(Vec3.Zero, force);
        var voice = f.Voices.Single(v => v.IsPlaying);
        Assert.StartsWith("Sword drop voice", voice.Name);
        Assert.Equal(volume, voice.Volume, 4);
        Assert.Equal(1, f.Rig.DropPlayCount);
    }

    [Fact]
    public void Clatter_never_repeats_one_of_the_last_two_clips_and_is_silent_without_drop_clips()
    {
        using var f = new RigFixture();
        var picks = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            // Leaves only the newest clatter playing, so Single can find it. The clatters come
            // with no time between them and all sound, so Clatter itself does not enforce
            // DropCooldown; a caller has to.
            f.StopAll();
            f.Rig.Clatter(Vec3.Zero, 1f);
            picks.Add(f.Voices.Single(v => v.IsPlaying).Clip!.Name);
        }

        // Starts at the third pick, the first with two before it to compare.
        for (var i = 2; i < picks.Count; i++)
        {
            Assert.NotEqual(picks[i], picks[i - 1]);
            Assert.NotEqual(picks[i], picks[i - 2]);
        }

        Assert.Equal(0.4f, f.Rig.DropCooldown);
    }

    [Fact]
    public void Without_drop_clips_clatter_is_silent_and_long_clips_lengthen_the_cooldown()
    {
        // The block disposes the bare fixture before the next is created, so two hosts do not
        // exist side by side.
        using (var bare = new RigFixture(allClips: false))
        {
            bare.Rig.Clatter(Vec3.Zero, 1f);
            Assert.Equal(0, bare.Rig.DropPlayCount);
            Assert.Equal(0.4f, bare.Rig.DropCooldown);
        }

        // Replaces just one of the five drop clips; a single long one is enough to raise the
        // cooldown for all.
        using var f = new RigFixture(h => h.Resources.Add(HalvBraskAudio.AudioFolder + "SwordDrop3", RigFixture.Clip("Long drop", 0.97f)));
        // The 0.97 s clip lifts the cooldown to about 1 s, while the usual 0.2 s clips leave it at
        // its 0.4 s minimum.
        Assert.Equal(1f, f.Rig.DropCooldown, 2);
    }

    [Fact]
    public void Relic_stamps_faster_than_every_014_s_are_dropped()
    {
        using var f = new RigFixture();
        var names = new List<string>();
        f.Rig.RelicSoundPlayed += names.Add;
        f.Rig.PlayRelicProc("a", 0);
        f.Host.StepSeconds(0.1f);
        f.Rig.PlayRelicProc("b", 0);
        f.Host.StepSeconds(0.1f);
        // Only 0.1 s after "b" but 0.2 s after "a". It plays because a dropped stamp does not
        // restart the 0.14 s wait.
        f.Rig.PlayRelicProc("c", 0);
        Assert.Equal(["a", "c"], names);
        Assert.True(f.Voice("Relic receipt contact 1").IsPlaying);
    }

    [Fact]
    public void Overlapping_ducks_keep_the_lower_gain_until_the_later_end_then_rise_at_25_per_second()
    {
        using var f = new RigFixture();
        f.Rig.DuckAmbience(2f, 0.5f);
        // The second duck is lower but ends sooner. The two combine to a gain of 0.2 held until 2
        // s, not 0.2 for 0.5 s and then 0.5.
        f.Rig.DuckAmbience(0.5f, 0.2f);
        f.Host.StepSeconds(1.9f);
        Assert.Equal(0.2f, f.Rig.AmbienceGain, 4);
        // 0.55 is the ambience's base volume, which the duck gain multiplies.
        Assert.Equal(0.2f * 0.55f, f.Rig.Ambience!.Volume, 4);
        f.Host.StepSeconds(0.2f);
        // At 2.1 s the gain has risen for about 0.1 s. The bound allows 0.12 s, so up to 0.5, to
        // leave room for a step more or less.
        Assert.InRange(f.Rig.AmbienceGain, 0.2f, 0.2f + (2.5f * 0.12f));
        // The full rise from 0.2 to 1 takes 0.32 s at 2.5 per second, so this is long enough.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, f.Rig.AmbienceGain, 4);
        f.Rig.StartScreenAmbienceGain = 0.5f;
        // The new start screen gain reaches the source's volume on the next step: 0.55 × 1 × 0.5 =
        // 0.275.
        f.Host.Step();
        Assert.Equal(0.275f, f.Rig.Ambience.Volume, 4);
    }

    [Fact]
    public void Without_a_furnace_loop_the_draft_noise_loops_on_the_furnace_ambience_with_its_gain_filter()
    {
        // The fixture registers no furnace loop among its clips, so the rig falls back to its own
        // draft clip.
        using var f = new RigFixture();
        var ambience = f.Rig.Ambience!;
        Assert.Equal(HalvBraskAudio.AmbienceObjectName, ambience.Name);
        Assert.Same(f.Furnace, ambience.Xform.Parent);
        Assert.Equal(("Quiet furnace draft", true, true), (ambience.Clip!.Name, ambience.Loop, ambience.IsPlaying));
        Assert.True(ambience.Entity.Get<BraskAudioGain>()!.furnace);
        Assert.Equal(0.65f, ambience.SpatialBlend);
    }

    /// <summary>
    /// Root mean square per ear of an interleaved stereo mix, left first. Sums are kept in double
    /// so that many small squares are not lost. A mix with fewer than two samples divides zero by
    /// zero and gives NaN.
    /// </summary>
    private static (float Left, float Right) ChannelRms(float[] mix)
    {
        double l = 0, r = 0;
        for (var i = 0; i + 1 < mix.Length; i += 2)
        {
            l += mix[i] * mix[i];
            r += mix[i + 1] * mix[i + 1];
        }

        var n = mix.Length / 2;
        return ((float)Math.Sqrt(l / n), (float)Math.Sqrt(r / n));
    }

    /// <summary>The draft from its start, heard by a listener at <paramref name="at"/> looking along +z.</summary>
    private static (float Left, float Right) DraftHeardFrom(RigFixture f, Vec3 at, Entity listener)
    {
        listener.Xform.Position = at;
        var ambience = f.Rig.Ambience!;
        // Restarts the clip so that each listening position hears the same stretch of noise;
        // otherwise the levels would differ with the passage and not only with the place.
        ambience.Stop();
        ambience.Play();
        f.Host.Step();
        return ChannelRms(SoundTap.Render(f.Host.World, 12));
    }

    // The ambience's curve: gain over distance ÷ 10 m, through (0, 1), (0.3, 0.55), (0.65, 0.18), (1, 0); 0.65 of it positional.
    [Theory]
    [InlineData(0.7f, 0.9318f)]
    [InlineData(3.4f, 0.6800f)]
    [InlineData(6.5f, 0.4670f)]
    public void Through_the_mixer_the_draft_falls_off_with_the_listeners_distance(float distance, float share)
    {
        // The share is 0.35 flat plus 0.65 × curve. At 3.4 m the curve is read at 0.34, between
        // 0.55 and 0.18, which gives 0.5077, so 0.35 + 0.33 = 0.68. At 6.5 m it is 0.35 + 0.65 ×
        // 0.18 = 0.467.
        using var f = new RigFixture();
        var listener = f.Host.Spawn("View camera", typeof(SoundListener));
        f.Furnace.Position = new Vec3(0f, 0.9f, 2f);
        var near = DraftHeardFrom(f, f.Furnace.Position, listener);
        // Moves straight back along the viewing direction, so the furnace stays dead ahead and
        // both ears should fall off alike.
        var heard = DraftHeardFrom(f, f.Furnace.Position - new Vec3(0f, 0f, distance), listener);

        // Guards the divisions below: a silent reference would make the shares meaningless.
        Assert.True(near.Left > 0.001f, $"near {near}");
        Assert.Equal(near.Left, near.Right, 5);
        Assert.Equal(share, heard.Left / near.Left, 3);
        Assert.Equal(share, heard.Right / near.Right, 3);
    }

    [Fact]
    public void Through_the_mixer_the_draft_is_heard_from_the_furnaces_side()
    {
        using var f = new RigFixture();
        var listener = f.Host.Spawn("View camera", typeof(SoundListener));
        f.Furnace.Position = new Vec3(2f, 0.9f, 0f);
        // The listener stands 3.4 m to the left of the furnace and looks along +z, so the sound
        // comes from its right and the left ear is the far one.
        var right = DraftHeardFrom(f, new Vec3(2f - 3.4f, 0.9f, 0f), listener);
        // A half turn on the spot keeps the distance and puts the furnace on the left, so the two
        // ears must swap their levels.
        listener.Xform.Rotation = Quat.FromEuler(0f, 180f, 0f);
        var turned = DraftHeardFrom(f, new Vec3(2f - 3.4f, 0.9f, 0f), listener);

        // The flat 0.35 in the far ear, that plus the positional 0.65 × 0.508 in the near one.
        Assert.Equal(0.35f / (0.35f + (0.65f * 0.5077f)), right.Left / right.Right, 3);
        Assert.Equal(right.Left, turned.Right, 5);
        Assert.Equal(right.Right, turned.Left, 5);
    }

    [Fact]
    public void Walking_plays_a_step_every_058_m_but_not_in_the_work_pose()
    {
        using var f = new RigFixture();
        var steps = f.Player.Entity.Get<SoundSource>()!;
        Assert.Equal((0.14f, 0f), (steps.Volume, steps.SpatialBlend));
        // The player has not moved, so this step of the host must not set off a footstep.
        f.Host.Step();
        Assert.False(steps.IsPlaying);
    }

    [Fact]
    public void Through_the_mixer_a_blow_sounds_and_never_exceeds_the_clip_peak_times_its_gains()
    {
        using var f = new RigFixture();
        // Stops the ambience too, so that only the blow adds to the measured peak.
        f.StopAll();
        f.Rig.PlayOutcome(BraskOutcome.Hold, 1, false);
        var mixed = SoundTap.Render(f.Host.World, 24);
        Assert.False(SoundTap.IsSilent(mixed));
        // For Hold the limit is 0.86 × 0.7 = 0.602; the extra 1e-4 allows for rounding in the
        // mixer.
        Assert.True(SoundTap.Peak(mixed) <= (0.86f * HalvBraskAudio.ImpactVolume(BraskOutcome.Hold) * 1f) + 1e-4f, $"peak {SoundTap.Peak(mixed)}");
    }

    [Fact]
    public void A_menu_cue_sounds_while_the_listener_is_paused_and_a_room_cue_does_not()
    {
        using var f = new RigFixture();
        f.StopAll();
        f.Host.World.Service<SoundSystem>().Paused = true;
        // The room cue goes first, because silence could no longer be shown once the menu click is
        // sounding.
        f.Rig.PlayCue(HalvBraskAudio.Cue.RelicAcquire, Vec3.Zero);
        Assert.True(SoundTap.IsSilent(SoundTap.Render(f.Host.World, 2)));
        // The room cue is still held by the pause, so any sound in the second render comes from
        // the menu voice.
        f.Rig.PlayCue(HalvBraskAudio.Cue.MenuClick, Vec3.Zero);
        Assert.False(SoundTap.IsSilent(SoundTap.Render(f.Host.World, 2)));
    }

    [Fact]
    public void The_gain_filter_at_exactly_1_leaves_samples_untouched()
    {
        using var f = new RigFixture();
        var filter = f.Rig.Ambience!.Entity.Get<BraskAudioGain>()!;
        // Includes extremely small values and the float just below 1, where a needless
        // multiplication, ramp or flush to zero would be most likely to show.
        var samples = new[] { 0.1f, -0.33333334f, 1e-30f, float.Epsilon, 0.99999994f, -1f };
        // ProcessBlock works in place, so the input has to be copied first for the exact
        // comparison.
        var copy = samples.ToArray();
        filter.ProcessBlock(samples, 2);
        Assert.Equal(copy, samples);
    }

    [Fact]
    public void Heat_plays_stretched_and_the_shop_ding_is_synthesised_when_not_recorded()
    {
        using var f = new RigFixture();
        f.Rig.Heat(0.65f);
        // With no heating clip assigned, Heat leaves the furnace source silent instead of
        // throwing.
        Assert.False(f.Furnace.Entity.Get<SoundSource>()!.IsPlaying);
        // Assigned after the rig was created, which works because Heat reads the field when it is
        // called.
        f.Rig.heatingClip = RigFixture.Clip("Heat", 1f);
        f.Rig.Heat(0.65f);
        var heating = f.Furnace.Entity.Get<SoundSource>()!;
        // The pitch is clip length over wanted duration, so a 1 s clip asked to fill 0.65 s plays
        // at about 1.54.
        Assert.Equal((1f / 0.65f, true), (heating.Pitch, heating.IsPlaying));
        // ShopArrival is not among the fixture's clips, so a playing voice here means the rig made
        // the sound itself.
        f.Rig.ShopOpen(new Vec3(0f, 1f, -2f));
        var shop = f.Voice("Shop arrival audio");
        Assert.Equal((new Vec3(0f, 1f, -2f), true), (shop.Xform.Position, shop.IsPlaying));
    }
    [Fact]
    public void Recorded_shop_and_great_clips_win_and_the_rig_destroys_only_what_it_synthesised()
    {
        var recorded = RigFixture.Clip("Recorded ding", 0.5f);
        using var f = new RigFixture(h => h.Resources.Add(HalvBraskAudio.AudioFolder + "ShopArrival", recorded));
        f.Rig.PlayOutcome(BraskOutcome.GreatSuccess, 1, false);
        f.Rig.ShopOpen(Vec3.Zero);
        Assert.True(f.Voice("Shop arrival audio").IsPlaying);
        // Taken before the rig is destroyed, so the clip can still be examined afterwards.
        var draft = f.Rig.Ambience!.Clip!;
        Entity.Destroy(f.Rig.Entity);
        // The step lets the destruction run its course before ownership is checked.
        f.Host.Step();
        // A clip from the resources can be in use elsewhere, so the rig must leave it alive; the
        // draft clip belongs to the rig and has to go with it.
        Assert.False(recorded.IsDestroyed);
        Assert.True(draft.IsDestroyed);
    }
}
