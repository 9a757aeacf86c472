// The engine's clocks and dates: the one place the wall clock is read.
#pragma warning disable RS0030

using System.Diagnostics;

namespace Engine;

/// <summary>Real time in seconds since an arbitrary start; it never stands still for the time scale.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

/// <summary>A high-resolution monotonic counter.</summary>
public interface ISteadyClock
{
    long Timestamp { get; }

    long Frequency { get; }
}

/// <summary>Where dates come from.</summary>
public interface IDateSource
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>
/// The machine's clocks. This is the one place the wall clock and the performance counter are read;
/// everything else asks the world's clock sources.
/// </summary>
public sealed class SystemClock : IRealClock, ISteadyClock, IDateSource
{
    public static readonly SystemClock Instance = new();

    private readonly long start = Stopwatch.GetTimestamp();

    public double Seconds => (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;

    public long Timestamp => Stopwatch.GetTimestamp();

    public long Frequency => Stopwatch.Frequency;

    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>
/// A clock driven by hand, for tests and headless runs. By default the world advances its real time and
/// steady counter with each frame's delta; set <see cref="FollowsFrames"/> false to drive it separately.
/// </summary>
public sealed class ManualClock : IRealClock, ISteadyClock, IDateSource
{
    public const long TicksPerSecond = 10_000_000;

    private long ticks;

    public ManualClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    public ManualClock(DateTime utcStart)
    {
        UtcStart = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
    }

    /// <summary>When true the world adds each frame's delta to this clock.</summary>
    public bool FollowsFrames { get; set; } = true;

    /// <summary>Whether dates move with the clock; when false the date stays at <see cref="UtcStart"/>.</summary>
    public bool DatesFollowClock { get; set; }

    public DateTime UtcStart { get; set; }

    /// <summary>Offset of local time from UTC.</summary>
    public TimeSpan LocalOffset { get; set; } = TimeSpan.Zero;

    public double Seconds => ticks / (double)TicksPerSecond;

    public long Timestamp => ticks;

    public long Frequency => TicksPerSecond;

    public DateTime UtcNow => DatesFollowClock ? UtcStart.AddTicks(ticks) : UtcStart;

    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(double seconds)
    {
        if (seconds > 0)
        {
            ticks += (long)Math.Round(seconds * TicksPerSecond);
        }
    }

    public void AdvanceTicks(long count)
    {
        if (count > 0)
        {
            ticks += count;
        }
    }
}
