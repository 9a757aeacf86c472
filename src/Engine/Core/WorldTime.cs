namespace Engine;

/// <summary>The clocks of one world: scaled, unscaled, real, steady and the frame counter.</summary>
public sealed class WorldTime
{
    private float timeScale = 1f;
    private double realStart;

    internal WorldTime(IRealClock real, ISteadyClock steady, IDateSource dates)
    {
        RealClock = real;
        Steady = steady;
        Dates = dates;
        realStart = real.Seconds;
    }

    public IRealClock RealClock { get; private set; }

    public ISteadyClock Steady { get; set; }

    public IDateSource Dates { get; set; }

    /// <summary>Scaled time since the world started, in seconds.</summary>
    public double ScaledSeconds { get; private set; }

    /// <summary>Unscaled time: the sum of frame deltas.</summary>
    public double UnscaledSeconds { get; private set; }

    /// <summary>Real time since the world started.</summary>
    public double RealSeconds { get; private set; }

    public float Delta { get; private set; }

    public float UnscaledDelta { get; private set; }

    /// <summary>Frames completed; it reads 0 during the first frame.</summary>
    public int Frame { get; internal set; }

    internal bool inFrame;

    /// <summary>
    /// The frame a wait or a call is stamped with: the running frame, or the last completed one between
    /// frames, so that work scheduled between frames is first checked in the coming frame.
    /// </summary>
    internal int StampFrame => inFrame ? Frame : Frame - 1;

    /// <summary>Scaled time at which the active scene was loaded.</summary>
    public double SceneLoadedAt { get; internal set; }

    /// <summary>Multiplies the scaled delta; negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0f && !float.IsNaN(value) ? value : 0f;
    }

    public void SetRealClock(IRealClock clock)
    {
        RealClock = clock;
        realStart = clock.Seconds - RealSeconds;
    }

    internal void Advance(float delta)
    {
        if (!(delta > 0f) || float.IsInfinity(delta))
        {
            delta = 0f;
        }

        UnscaledDelta = delta;
        UnscaledSeconds += delta;
        Delta = delta * timeScale;
        ScaledSeconds += Delta;
        if (RealClock is ManualClock manual && manual.FollowsFrames)
        {
            manual.Advance(delta);
        }

        if (!ReferenceEquals(Steady, RealClock) && Steady is ManualClock steady && steady.FollowsFrames)
        {
            steady.Advance(delta);
        }

        RealSeconds = RealClock.Seconds - realStart;
    }
}
