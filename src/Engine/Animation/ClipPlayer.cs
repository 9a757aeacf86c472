using Engine.Rendering;

namespace Engine.Animation;

/// <summary>A clip registered on a player under a state name, with its own time, speed and weight.</summary>
public sealed class ClipState
{
    internal float targetWeight;
    internal float fadeRate; // weight per second; 0 = no fade running

    internal ClipState(string name, MotionClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public MotionClip Clip { get; }
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public float Weight { get; set; }
    /// <summary>Playing: the state advances and contributes to the pose.</summary>
    public bool Enabled { get; set; }
    /// <summary>Default takes the clip's mode.</summary>
    public ClipWrap Wrap { get; set; }

    public ClipWrap EffectiveWrap => Wrap != ClipWrap.Default ? Wrap : Clip.Wrap == ClipWrap.Default ? ClipWrap.Once : Clip.Wrap;
    public float Length => Clip.Length;
    public float NormalizedTime => Length > 0 ? Time / Length : 0f;
    public bool IsFading => fadeRate > 0;
}

/// <summary>
/// Plays legacy clips on the transforms below its object. States advance in the presentation step on
/// the scaled clock (time scale 0 freezes them); a disabled or inactive player is paused. Several
/// enabled states blend by weight; a total weight under 1 blends from the pose already there.
/// </summary>
public sealed class ClipPlayer : Component
{
    [Authored] private MotionClip? defaultClip;
    [Authored] private bool playOnCreation = true;
    [Authored] private List<(string name, MotionClip clip)> authoredStates = new();
    private readonly List<ClipState> states = new();
    private readonly List<Mix> blends = new();
    private bool registered;

    private struct Mix
    {
        public Xform Target;
        public ClipChannel Channel;
        public Vec3 Vector;
        public Quat Rotation;
        public float Weight;
    }

    /// <summary>The clip <see cref="Play()"/> plays; setting it registers a state under the clip's name.</summary>
    public MotionClip? DefaultClip
    {
        get => defaultClip;
        set
        {
            defaultClip = value;
            if (value is not null && State(value.Name) is null)
            {
                AddState(value.Name, value);
            }
        }
    }

    public bool PlayOnCreation
    {
        get => playOnCreation;
        set => playOnCreation = value;
    }

    public int StateCount => states.Count;
    public IReadOnlyList<ClipState> States => states;

    protected internal override void OnCreated()
    {
        foreach (var (name, clip) in authoredStates)
        {
            if (State(name) is null)
            {
                states.Add(new ClipState(name, clip));
            }
        }

        if (defaultClip is not null && State(defaultClip.Name) is null)
        {
            states.Add(new ClipState(defaultClip.Name, defaultClip));
        }

        if (!registered)
        {
            World.Service<RenderState>().Register(this);
            registered = true;
        }
        if (playOnCreation && defaultClip is not null)
        {
            Play();
        }
    }

    // A copy gets its own states (same clips, times and weights) and registers itself when created.
    protected internal override void OnCopied(Component original)
    {
        registered = false;
        var source = ((ClipPlayer)original).states;
        states.Clear();
        foreach (var s in source)
        {
            states.Add(new ClipState(s.Name, s.Clip)
            {
                Time = s.Time,
                Speed = s.Speed,
                Weight = s.Weight,
                Enabled = s.Enabled,
                Wrap = s.Wrap,
                targetWeight = s.targetWeight,
                fadeRate = s.fadeRate,
            });
        }
        blends.Clear();
    }

    protected internal override void OnRemoved()
    {
        if (registered)
        {
            World.Service<RenderState>().Unregister(this);
        }

        registered = false;
    }

    /// <summary>Registers <paramref name="clip"/> under <paramref name="name"/>, replacing a state of that name.</summary>
    public void AddState(string name, MotionClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveState(name);
        states.Add(new ClipState(name, clip));
        authoredStates.RemoveAll(s => s.name == name);
        authoredStates.Add((name, clip));
    }

    public void RemoveState(string name)
    {
        states.RemoveAll(s => s.Name == name);
        authoredStates.RemoveAll(s => s.name == name);
    }

    public bool HasState(string name) => State(name) is not null;

    public ClipState? State(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public ClipState? this[string name] => State(name);

    public bool IsPlaying
    {
        get
        {
            foreach (var s in states)
            {
                if (s.Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool IsPlayingState(string name) => State(name) is { Enabled: true };

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => defaultClip is not null && Play(defaultClip.Name);

    /// <summary>
    /// Plays one state alone at full weight, stopping the others. A state already playing keeps its
    /// time; otherwise it starts from 0. False when the state does not exist.
    /// </summary>
    public bool Play(string name)
    {
        var target = State(name);
        if (target is null)
        {
            return false;
        }

        foreach (var s in states)
        {
            if (ReferenceEquals(s, target))
            {
                continue;
            }

            StopState(s);
        }
        if (!target.Enabled)
        {
            target.Time = 0;
        }

        target.Enabled = true;
        target.Weight = 1f;
        target.targetWeight = 1f;
        target.fadeRate = 0;
        return true;
    }

    /// <summary>Moves one state's weight toward <paramref name="targetWeight"/> over <paramref name="fade"/> seconds, leaving the others.</summary>
    public bool FadeTo(string name, float targetWeight = 1f, float fade = 0.3f)
    {
        var s = State(name);
        if (s is null)
        {
            return false;
        }

        if (!s.Enabled)
        {
            s.Enabled = targetWeight > 0 || s.Weight > 0;
            s.Time = 0;
            if (!s.Enabled)
            {
                return true;
            }
        }
        SetFade(s, targetWeight, fade);
        return true;
    }

    /// <summary>Fades one state in to full weight and every other one out over <paramref name="fade"/> seconds.</summary>
    public bool CrossFadeTo(string name, float fade = 0.3f)
    {
        var target = State(name);
        if (target is null)
        {
            return false;
        }

        foreach (var s in states)
        {
            if (!ReferenceEquals(s, target) && s.Enabled)
            {
                SetFade(s, 0f, fade);
            }
        }

        if (!target.Enabled)
        {
            target.Enabled = true;
            target.Time = 0;
        }
        SetFade(target, 1f, fade);
        return true;
    }

    private static void SetFade(ClipState s, float targetWeight, float fade)
    {
        s.targetWeight = targetWeight;
        if (fade <= 0)
        {
            s.Weight = targetWeight;
            s.fadeRate = 0;
            if (targetWeight <= 0)
            {
                StopState(s);
            }

            return;
        }
        s.fadeRate = MathF.Abs(targetWeight - s.Weight) / fade;
    }

    public void Stop()
    {
        foreach (var s in states)
        {
            StopState(s);
        }
    }

    public void Stop(string name)
    {
        var s = State(name);
        if (s is not null)
        {
            StopState(s);
        }
    }

    private static void StopState(ClipState s)
    {
        s.Enabled = false;
        s.Weight = 0;
        s.targetWeight = 0;
        s.fadeRate = 0;
        s.Time = 0;
    }

    /// <summary>Poses the object with a clip at a time, outside of any state (a preview pose).</summary>
    public void PoseAt(MotionClip clip, float time) => clip.Sample(Xform, time);

    /// <summary>Advances the playing states by <paramref name="delta"/> seconds and poses the object.</summary>
    public void Advance(float delta)
    {
        if (!ActiveAndEnabled)
        {
            return;
        }

        blends.Clear();
        float total = 0;
        foreach (var s in states)
        {
            if (!s.Enabled)
            {
                continue;
            }

            s.Time += delta * s.Speed;
            if (s.fadeRate > 0)
            {
                s.Weight = Scalar.StepTowards(s.Weight, s.targetWeight, s.fadeRate * delta);
                if (s.Weight == s.targetWeight)
                {
                    s.fadeRate = 0;
                }
            }
            var t = s.Time;
            var wrap = s.EffectiveWrap;
            var finished = wrap == ClipWrap.Once && t >= s.Length;
            if (s.Weight > 0)
            {
                Accumulate(s.Clip, MotionClip.WrapTime(t, s.Length, wrap), s.Weight);
                total += s.Weight;
            }
            if (finished || (s.Weight <= 0 && s.targetWeight <= 0 && s.fadeRate == 0))
            {
                StopState(s);
            }
        }
        Apply();
    }

    private void Accumulate(MotionClip clip, float t, float weight)
    {
        // Indexed: enumerating the read-only list would box an enumerator every frame.
        var tracks = clip.Tracks;
        for (var k = 0; k < tracks.Count; k++)
        {
            var track = tracks[k];
            var target = MotionClip.Resolve(Xform, track.Path);
            if (target is null)
            {
                continue;
            }

            var i = 0;
            while (i < blends.Count && !(ReferenceEquals(blends[i].Target, target) && blends[i].Channel == track.Channel))
            {
                i++;
            }

            if (i == blends.Count)
            {
                blends.Add(new Mix { Target = target, Channel = track.Channel });
            }

            var b = blends[i];
            if (track.Channel == ClipChannel.LocalRotation)
            {
                var q = track.SampleRotation(t);
                if (b.Weight > 0 && Quat.Dot(b.Rotation, q) < 0)
                {
                    q = new Quat(-q.x, -q.y, -q.z, -q.w);
                }

                b.Rotation = new Quat(b.Rotation.x + q.x * weight, b.Rotation.y + q.y * weight, b.Rotation.z + q.z * weight, b.Rotation.w + q.w * weight);
            }
            else
            {
                b.Vector += track.SampleVector(t) * weight;
            }

            b.Weight += weight;
            blends[i] = b;
        }
    }

    private void Apply()
    {
        foreach (var b in blends)
        {
            if (b.Channel == ClipChannel.LocalRotation)
            {
                var q = b.Rotation.Normalized;
                if (b.Weight < 1f)
                {
                    q = Quat.Slerp(b.Target.LocalRotation, q, b.Weight);
                }

                b.Target.LocalRotation = q;
                continue;
            }
            var v = b.Weight >= 1f ? b.Vector / b.Weight : b.Vector + Current(b) * (1f - b.Weight);
            if (b.Channel == ClipChannel.LocalPosition)
            {
                b.Target.LocalPosition = v;
            }
            else
            {
                b.Target.LocalScale = v;
            }
        }
    }

    private static Vec3 Current(in Mix b) => b.Channel == ClipChannel.LocalPosition ? b.Target.LocalPosition : b.Target.LocalScale;
}
