// HalvBraskAudio: what callers play: cues, blows by outcome, relic stamps, ducking, clatter, heating, bell and tallies.
using System.Collections;
using Engine;
using Engine.Audio;

/// <summary>What callers play through the rig; every play re-targets a source made at creation.</summary>
public partial class HalvBraskAudio
{
    /// <summary>Plays one interaction cue at a world position.</summary>
    public void PlayCue(Cue cue, Vec3 position)
    {
        // Must come first, since the clips and voices it prepares are read just below.
        Build();
        var index = (int)cue;
        if (index < 0 || index >= interactionClips.Length)
        {
            return;
        }

        // Refusals are limited to one per 0.3 s of unscaled time, so rapid input does not stack
        // them, even while game time is stopped.
        if (cue == Cue.ActionDenied)
        {
            var now = Clock.UnscaledTime;
            if (now < nextDenied)
            {
                return;
            }

            nextDenied = now + 0.3f;
        }

        var clip = interactionClips[index];
        if (clip == null)
        {
            return;
        }

        if (cue == Cue.SwordLift && secondLift != null)
        {
            // Alternates two clips: counts 0, 2, 4 keep the first and 1, 3, 5 take the second. The
            // lowest bit stays right even if the counter overflows.
            var read = liftSequence++;
            if ((read & 1) == 1)
            {
                clip = secondLift;
            }
        }

        // These cues own a voice, so repeating one cuts off its predecessor and not an unrelated
        // cue. The final ?? sends the other cues, and a cue whose own voice is missing, to the
        // pool.
        var voice = cue switch
        {
            Cue.MenuClick or Cue.MenuOpen or Cue.MenuClose => menuVoice,
            Cue.ShopReroll => rerollVoice,
            Cue.SwordSet => contactVoice,
            Cue.SwordDamage => damageVoice,
            Cue.TributeBell => bellVoice,
            Cue.SwordFeed => feedVoice,
            _ => null,
        } ?? PooledVoice();
        if (voice == null)
        {
            return;
        }

        // The voice may still be sounding, so it is stopped before its position, clip and volume
        // change.
        voice.Stop();
        Place(voice, position);
        voice.Clip = clip;
        voice.Volume = CueGains[index];
        // CueInfo repeats this mapping; change both together.
        voice.SpatialBlend = cue switch
        {
            Cue.MenuClick or Cue.MenuOpen or Cue.MenuClose or Cue.WardArm or Cue.ElementSelect => 0f,
            Cue.TributeBell => 0.55f,
            _ => 0.25f,
        };
        voice.Pitch = 1f;
        if (cue == Cue.SwordFeed)
        {
            // The duck lasts as long as the clip, which holds because the pitch has just been set
            // to 1.
            DuckAmbience(clip.Length, 0.72f);
        }

        interactionSequence++;
        voice.Play();
        CuePlayed?.Invoke(cue, voice);
    }

    /// <summary>The gain, 2D-or-positional blend and clip path of a cue.</summary>
    public static (float Gain, float Blend, string Path) CueInfo(Cue cue)
    {
        // Must match the blend chosen in PlayCue, or the reported value differs from what is
        // played.
        var blend = cue switch
        {
            Cue.MenuClick or Cue.MenuOpen or Cue.MenuClose or Cue.WardArm or Cue.ElementSelect => 0f,
            Cue.TributeBell => 0.55f,
            _ => 0.25f,
        };
        // The cue's number indexes both tables directly, so it must lie within them.
        return (CueGains[(int)cue], blend, AudioFolder + CueNames[(int)cue]);
    }

    private SoundSource? PooledVoice()
    {
        for (var i = 0; i < interactionVoices.Length; i++)
        {
            if (interactionVoices[i] is { IsPlaying: false } idle)
            {
                return idle;
            }
        }

        // With every voice busy, one is taken over in rotation: with four voices and a sequence of
        // 6, voice 2. The sequence counts cues on dedicated voices too. The pool must not be
        // empty.
        return interactionVoices[interactionSequence % interactionVoices.Length];
    }

    /// <summary>The sound of one resolved blow, then the strain cue when Damage lowered the grade.</summary>
    public void PlayStrike(BraskStrikeResult result)
    {
        // Must run before the strain cue: PlayOutcome stops damageVoice, which would cut that cue
        // off.
        PlayOutcome(result.outcome, result.streak, result.destroyed);
        if (result.outcome == BraskOutcome.Damage && result.gradeAfter < result.gradeBefore)
        {
            PlayCue(Cue.SwordDamage, AnvilPosition);
        }
    }

    /// <summary>The layered strike sound by outcome.</summary>
    public void PlayOutcome(BraskOutcome outcome, int streak, bool destroyed)
    {
        Build();
        // Ends the previous blow's tally so that its ticks do not run into this one, and the count
        // restarts at zero.
        CancelTally();
        LastTallyCount = 0;
        resultVoice?.Stop();
        damageVoice?.Stop();
        if (resultVoice != null)
        {
            Place(resultVoice, AnvilPosition);
        }

        // Cycles through the impact variants; Hit advances the same counter.
        var clip = hits[sequence % hits.Length];
        sequence++;
        if (impact != null)
        {
            impact.Pitch = ImpactPitch(outcome);
        }

        if (destroyed)
        {
            // A lost sword gets a quiet impact under the break clip and returns early, so the
            // outcome's own layer is not added.
            impact?.PlayOnce(clip, 0.3f);
            PlayResult(breakClip, 1f, 1f);
            BreakPlayCount++;
            DuckAmbience(0.4f, 0.35f);
            return;
        }

        impact?.PlayOnce(clip, ImpactVolume(outcome));
        switch (outcome)
        {
            case BraskOutcome.GreatSuccess:
                // Each step of the streak raises the pitch by 0.025 up to a streak of 5: a streak
                // of 3 gives 1.05, and 5 or more gives 1.1.
                PlayResult(greatChime, 1f + (0.025f * Math.Min(streak - 1, 4)), 1f);
                GreatPlayCount++;
                DuckAmbience(0.45f, 0.5f);
                break;
            case BraskOutcome.Success:
                if (reward != null)
                {
                    // Climbs by 0.06 per step and levels off at 1.3 from a streak of 6.
                    reward.Pitch = 1f + (0.06f * Math.Min(streak - 1, 5));
                    reward.PlayOnce(chime, 0.35f);
                }

                break;
            case BraskOutcome.Destruction:
                // Reached only when destroyed is false, so this is a Destruction outcome that the
                // sword survived.
                PlayResult(protectionClip, 1f, 0.8f);
                ProtectionPlayCount++;
                break;
        }
    }

    public static float ImpactPitch(BraskOutcome outcome) => outcome switch
    {
        BraskOutcome.Destruction => 0.68f,
        BraskOutcome.Damage => 0.98f,
        BraskOutcome.Hold => 0.96f,
        BraskOutcome.GreatSuccess => 1.1f,
        _ => 1.02f,
    };

    public static float ImpactVolume(BraskOutcome outcome) => outcome switch
    {
        BraskOutcome.Destruction => 0.48f,
        BraskOutcome.Damage => 0.68f,
        BraskOutcome.Hold => 0.7f,
        BraskOutcome.GreatSuccess => 0.68f,
        _ => 0.9f,
    };

    private void PlayResult(SoundClip? clip, float pitch, float volume)
    {
        if (resultVoice == null)
        {
            return;
        }

        resultVoice.Pitch = pitch;
        resultVoice.PlayOnce(clip, volume);
    }

    /// <summary>One stamp of the relic-proc column; stamps faster than every 0.14 s are dropped.</summary>
    public void PlayRelicProc(string name, int index)
    {
        Build();
        var now = Clock.UnscaledTime;
        // Three stamps rotate over two voices, so a pairing repeats after six plays. A dropped
        // call leaves the rotation where it was.
        var stamp = procStamps[procSequence % 3];
        if (now < procNextTime || stamp == null)
        {
            return;
        }

        var voice = receiptVoices[procSequence % 2];
        if (voice != null)
        {
            voice.Stop();
            voice.Pitch = 1f;
            voice.PlayOnce(stamp, 0.34f);
        }

        procSequence++;
        procNextTime = now + 0.14f;
        // Counted and announced even when the voice is missing.
        LastTallyCount++;
        RelicSoundPlayed?.Invoke(name);
    }

    /// <summary>Holds the ambience at no more than the gain for that long; overlaps keep the later end and lower gain.</summary>
    public void DuckAmbience(float seconds, float gain)
    {
        // Max and Min pass NaN on, so a single one would stay in the duck's end time or gain.
        if (float.IsNaN(seconds) || float.IsNaN(gain))
        {
            return;
        }

        // A 0.72 duck ending at 10 s, overlapped by a 0.35 duck ending at 8 s, holds 0.35 until 10
        // s.
        duckUntil = MathF.Max(duckUntil, Clock.Time + seconds);
        duckAmount = MathF.Min(duckAmount, gain);
    }

    /// <summary>A sword hitting the floor: a free drop voice and a clip other than the last two.</summary>
    public void Clatter(Vec3 position, float force)
    {
        Build();
        SoundSource? voice = null;
        for (var i = 0; i < dropVoices.Length; i++)
        {
            if (dropVoices[i] is { IsPlaying: false } idle)
            {
                voice = idle;
                break;
            }
        }

        // With all drop voices busy the sound is skipped, so no clatter already playing is cut
        // short.
        if (voice == null)
        {
            return;
        }

        // Collects the usable clips in a reused array, which must be at least as long as
        // dropClips. With five clips, and 1 and 3 played last, it holds 0, 2 and 4, and count is
        // 3.
        var count = 0;
        for (var i = 0; i < dropClips.Length; i++)
        {
            if (dropClips[i] != null && i != previousDrop && i != olderDrop)
            {
                dropCandidates[count++] = i;
            }
        }

        // Happens when no clip exists outside the last two played.
        if (count == 0)
        {
            return;
        }

        dropRandom ??= PrivateRng.FromTime(Dates.Now);
        var pick = dropCandidates[dropRandom.Range(0, count)];
        // The order matters: the last pick has to move to olderDrop before it is overwritten.
        olderDrop = previousDrop;
        previousDrop = pick;
        Place(voice, position);
        // Cycles through 0.97, 0.995 and 1.02, so successive drops differ in pitch as well as
        // clip.
        voice.Pitch = 0.97f + (0.025f * (dropSequence % 3));
        dropSequence++;
        voice.Clip = dropClips[pick];
        voice.Volume = ClatterVolume(force);
        voice.Play();
        DropPlayCount++;
    }

    /// <summary>
    /// Force is clamped to 0..1 and NaN counts as 0, so the volume runs from 0.324 to 0.684; a
    /// force of 0.5 gives 0.504.
    /// </summary>
    public static float ClatterVolume(float force) => (0.45f + (0.5f * Scalar.Clamp01(float.IsNaN(force) ? 0f : force))) * 0.72f;

    public void Bell(Vec3 position) => PlayCue(Cue.TributeBell, position);

    /// <summary>Plays the heating clip once, stretched to the heating time.</summary>
    public void Heat(float durationScale)
    {
        Build();
        if (heatingClip == null || heating == null)
        {
            return;
        }

        heating.Stop();
        // Pitch sets the playback speed, so a scale of 2 gives 0.5 and doubles the length. The 0.1
        // floor prevents division by zero and caps the pitch at 10; NaN plays at normal speed.
        heating.Pitch = 1f / MathF.Max(float.IsNaN(durationScale) ? 1f : durationScale, 0.1f);
        heating.PlayOnce(heatingClip);
    }

    public void ShopOpen(Vec3 position)
    {
        Build();
        if (shopVoice == null)
        {
            return;
        }

        shopVoice.Stop();
        Place(shopVoice, position);
        shopVoice.Pitch = 1f;
        shopVoice.PlayOnce(shopChime);
    }

    /// <summary>Stops the feedback voices and clears ducking and the lift alternation; ambience and steps play on.</summary>
    public void ResetFeedback()
    {
        CancelTally();
        resultVoice?.Stop();
        foreach (var voice in receiptVoices)
        {
            voice?.Stop();
        }

        // Lets the next relic stamp sound at once instead of waiting out the previous interval.
        procNextTime = 0f;
        foreach (var voice in interactionVoices)
        {
            voice?.Stop();
        }

        feedVoice?.Stop();
        bellVoice?.Stop();
        rerollVoice?.Stop();
        damageVoice?.Stop();
        contactVoice?.Stop();
        shopVoice?.Stop();
        // The next sword lift starts again with the first clip.
        liftSequence = 0;
        duckUntil = 0f;
        duckAmount = 1f;
    }

    public void CancelTally()
    {
        if (tally != null)
        {
            StopRoutine(tally);
            tally = null;
        }

        // Stopping the routine only prevents further ticks; the one already sounding has to be
        // stopped on its voice.
        tallyVoice?.Stop();
    }

    public void Hit(int streak, bool shattered)
    {
        Build();
        var clip = hits[sequence % hits.Length];
        sequence++;
        if (impact != null)
        {
            // An unbroken streak raises the pitch slightly, up to 1.056 at 7; a shattering blow
            // drops to 0.76 whatever the streak.
            impact.Pitch = shattered ? 0.76f : 1f + (0.008f * Math.Min(streak, 7));
            impact.PlayOnce(clip, shattered ? 0.83f : 0.92f);
        }

        if (streak > 2 && !shattered && reward != null)
        {
            // Steps of two semitones that repeat every four blows: a streak of 3 gives six
            // semitones (about 1.41), 4 returns to 1, and 5 gives two semitones.
            reward.Pitch = MathF.Pow(2f, 2f * (streak % 4) / 12f);
            reward.PlayOnce(chime, 0.55f);
        }
    }

    public void Reward()
    {
        Build();
        if (reward != null)
        {
            reward.Pitch = 1.25f;
            reward.PlayOnce(chime);
        }
    }

    /// <summary>
    /// Treats every Destruction as a lost sword, so the protection sound is not reached from here.
    /// </summary>
    public void HitOutcome(BraskOutcome outcome, int streak) => PlayOutcome(outcome, streak, outcome == BraskOutcome.Destruction);

    public void Tally(IReadOnlyList<string> effects, bool great)
    {
        // Only one tally runs at a time, because they share a voice and the handle kept for
        // cancelling.
        CancelTally();
        tally = StartRoutine(RunTally(effects, great));
    }

    private IEnumerator RunTally(IReadOnlyList<string> effects, bool great)
    {
        yield return new WaitScaled(great ? 0.18f : 0.1f);
        // Effects past the eighth get neither a tick nor an event. The count is fixed here while
        // entries are read later, so the list must not shrink during the tally.
        var count = Math.Min(effects.Count, 8);
        for (var i = 0; i < count; i++)
        {
            if (tallyVoice != null)
            {
                // Rises by 0.055 per effect and stays at 1.33 from the seventh on.
                tallyVoice.Pitch = 1f + (0.055f * Math.Min(i, 6));
                tallyVoice.PlayOnce(relicTick, 0.8f + (0.025f * i));
            }

            LastTallyCount++;
            RelicSoundPlayed?.Invoke(effects[i]);
            // The gap shrinks from 0.105 s after the first effect to 0.06 s after the eighth, so
            // the tally speeds up.
            yield return new WaitScaled(0.105f - (0.045f * Math.Min(i / 7f, 1f)));
        }

        // Clears the handle, so a later CancelTally does not try to stop a routine that has
        // finished.
        tally = null;
    }
}
