namespace Engine.Audio;

/// <summary>
/// Plays clips from its object. Playback follows the world's unscaled clock: a play ends after
/// length ÷ |pitch| seconds unless it loops, and pitch 0 never ends. Is-playing covers the
/// source's own clip and its one-shots. Filters (<see cref="ISoundFilter"/> components on the same
/// object, in component order) process its sound on the mixer thread.
/// </summary>
public sealed class SoundSource : Component
{
    private const int MaxShots = SoundRenderer.MaxOneShots;

    private readonly (SoundClip? Clip, float Time)[] shots = new (SoundClip?, float)[MaxShots];
    private int nextShot;
    private SoundSystem? system;
    private int slot = -1;
    private bool playedOnCreate;

    private SoundClip? playing; // the clip the main voice plays (the field may change meanwhile)
    private float playTime;
    private float pendingStart; // a position set while stopped: the next play starts there
    private bool mainPlaying;

    private float volume = 1f;
    private float spatialBlend;
    private float stereoPan;
    private int priority = 128;

    // Last values sent to the mixer, so unchanged sources cost nothing per frame.
    private float sentLeft = float.NaN;
    private float sentRight = float.NaN;
    private float sentPitch = float.NaN;
    private bool sentLoop;
    private bool sentHeld;
    private ISoundFilter[] sentFilters = [];

    public SoundClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Starts playing when the source first becomes enabled and active.</summary>
    public bool PlayOnCreate { get; set; } = true;

    /// <summary>0 is fully 2D, 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public RolloffMode Rolloff { get; set; } = RolloffMode.Logarithmic;

    /// <summary>Gain over distance ÷ max distance, used with <see cref="RolloffMode.Custom"/>.</summary>
    public RolloffCurve? RolloffCurve { get; set; }

    public float DopplerLevel { get; set; } = 1f;

    /// <summary>−1 (left) .. 1 (right).</summary>
    public float StereoPan
    {
        get => stereoPan;
        set => stereoPan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>0 (most important) .. 256.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>Keeps playing while the listener is paused (menu sounds).</summary>
    public bool IgnoresListenerPause { get; set; }

    public MixerGroup? OutputGroup { get; set; }

    public bool IsPlaying => mainPlaying || AnyShot();

    /// <summary>Seconds into the clip; setting it seeks, or, while stopped, sets where the next play starts.</summary>
    public float PlayPosition
    {
        get => mainPlaying ? playTime : pendingStart;
        set
        {
            var clip = mainPlaying ? playing : Clip;
            if (clip is null || float.IsNaN(value))
            {
                return;
            }

            var position = Math.Clamp(value, 0f, clip.Length);
            if (mainPlaying)
            {
                playTime = position;
                Stage(new MixCommand { Kind = MixCommandKind.Seek, Position = (double)position * clip.Rate });
            }
            else
            {
                pendingStart = position;
            }
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip is null || clip.IsDestroyed || !CanPlay())
        {
            return;
        }

        playing = clip;
        playTime = Math.Min(pendingStart, clip.Length);
        pendingStart = 0f;
        mainPlaying = true;
        Stage(new MixCommand { Kind = MixCommandKind.Play, Clip = clip, Position = (double)playTime * clip.Rate, Loop = Loop });
    }

    /// <summary>Plays a clip once on top of whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOnce(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsDestroyed || !CanPlay())
        {
            return;
        }

        var index = Array.FindIndex(shots, s => s.Clip is null);
        if (index < 0)
        {
            index = nextShot;
            nextShot = (nextShot + 1) % MaxShots;
        }

        shots[index] = (clip, 0f);
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        Stage(new MixCommand { Kind = MixCommandKind.OneShot, Clip = clip, Scale = scale });
    }

    /// <summary>Ends the clip and every one-shot.</summary>
    public void Stop()
    {
        mainPlaying = false;
        playing = null;
        playTime = 0f;
        pendingStart = 0f;
        Array.Clear(shots);

        // Sent even when the clock says the play is over: the mixer's voice may still be sounding its tail.
        Stage(new MixCommand { Kind = MixCommandKind.Stop });
    }

    protected internal override void OnCreated()
    {
        system = World.Service<SoundSystem>();
        slot = system.Register(this);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnCreate && !playedOnCreate)
        {
            playedOnCreate = true;
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    // A copy gets its own mixer slot and no voice: it starts silent, and play on creation applies to it afresh.
    protected internal override void OnCopied(Component original)
    {
        system = null;
        slot = -1;
        playedOnCreate = false;
        playing = null;
        playTime = 0f;
        mainPlaying = false;
        Array.Clear(shots);
        nextShot = 0;
        sentLeft = sentRight = sentPitch = float.NaN;
        sentLoop = false;
        sentHeld = false;
        sentFilters = [];
    }

    protected internal override void OnRemoved()
    {
        if (system is not null)
        {
            system.Unregister(this, slot);
            system = null;
            slot = -1;
        }
    }

    private bool CanPlay()
    {
        if (ActiveAndEnabled)
        {
            return true;
        }

        Log.Warning($"Sound source on '{(IsAlive ? Entity.Name : "?")}' cannot play while disabled or inactive");
        return false;
    }

    private bool AnyShot()
    {
        foreach (var s in shots)
        {
            if (s.Clip is not null)
            {
                return true;
            }
        }

        return false;
    }

    internal int Slot => slot;

    private void Stage(MixCommand command)
    {
        command.Slot = slot;
        system?.Stage(command);
    }

    /// <summary>Presentation step: the playback clock moves with the unscaled delta unless held by the pause.</summary>
    internal void AdvanceClock(float delta, bool paused)
    {
        if (paused && !IgnoresListenerPause)
        {
            return;
        }

        var speed = Math.Abs(Pitch);
        if (float.IsNaN(speed))
        {
            speed = 0f;
        }

        if (mainPlaying)
        {
            if (playing is null || playing.IsDestroyed)
            {
                mainPlaying = false;
            }
            else
            {
                playTime += delta * speed;
                var length = playing.Length;
                if (playTime >= length)
                {
                    if (Loop && length > 0f)
                    {
                        playTime %= length;
                    }
                    else
                    {
                        mainPlaying = false;
                        playing = null;
                        playTime = 0f;
                    }
                }
            }
        }

        for (var i = 0; i < shots.Length; i++)
        {
            var (clip, time) = shots[i];
            if (clip is null)
            {
                continue;
            }

            time += delta * speed;
            shots[i] = clip.IsDestroyed || time >= clip.Length ? (null, 0f) : (clip, time);
        }
    }

    internal void PublishState(Ear? ear, float master, bool paused, List<ISoundFilter> scratch)
    {
        if (slot < 0 || !IsAlive)
        {
            return;
        }

        var gain = volume * master * (OutputGroup?.Gain ?? 1f);
        float left;
        float right;
        if (spatialBlend > 0f && ear is { } at)
        {
            // The flat share keeps the stereo pan; the positional share is attenuated by the rolloff at the
            // listener's distance and panned by the source's side of the listener.
            var offset = Xform.Position - at.Position;
            var distance = offset.Length;
            var rolloff = Attenuation.Gain(Rolloff, RolloffCurve, distance, MinDistance, MaxDistance);
            var side = distance > 1e-4f ? Math.Clamp(Vec3.Dot(offset, at.Right) / distance, -1f, 1f) : 0f;
            var flat = gain * (1f - spatialBlend);
            var positional = gain * spatialBlend * rolloff;
            left = (flat * Attenuation.LeftOfPan(stereoPan)) + (positional * Attenuation.LeftOfPan(side));
            right = (flat * Attenuation.RightOfPan(stereoPan)) + (positional * Attenuation.RightOfPan(side));
        }
        else
        {
            left = gain * Attenuation.LeftOfPan(stereoPan);
            right = gain * Attenuation.RightOfPan(stereoPan);
        }
        var held = paused && !IgnoresListenerPause;
        var pitch = float.IsNaN(Pitch) ? 0f : Pitch;
        if (left != sentLeft || right != sentRight || pitch != sentPitch || Loop != sentLoop || held != sentHeld)
        {
            sentLeft = left;
            sentRight = right;
            sentPitch = pitch;
            sentLoop = Loop;
            sentHeld = held;
            Stage(new MixCommand { Kind = MixCommandKind.SetParams, GainLeft = left, GainRight = right, Pitch = pitch, Loop = Loop, Held = held });
        }

        scratch.Clear();
        var components = Entity.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.removed && c.ActiveAndEnabled && c is ISoundFilter filter)
            {
                scratch.Add(filter);
            }
        }

        if (!SameFilters(scratch))
        {
            sentFilters = scratch.ToArray();
            Stage(new MixCommand { Kind = MixCommandKind.SetFilters, Filters = sentFilters });
        }
    }

    private bool SameFilters(List<ISoundFilter> current)
    {
        if (current.Count != sentFilters.Length)
        {
            return false;
        }

        for (var i = 0; i < current.Count; i++)
        {
            if (!ReferenceEquals(current[i], sentFilters[i]))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Where the listener hears from during one publish: its position and its right axis.</summary>
internal readonly record struct Ear(Vec3 Position, Vec3 Right);
