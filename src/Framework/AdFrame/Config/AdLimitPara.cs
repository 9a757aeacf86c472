/*
 * Holds the global half of the ad shields, with the opening date and daily window they use. A
 * shield takes effect only when its switch is on both here and in the slot's own rule, which
 * AdLimit checks on each query. Dates stay as plain numbers until AdLimit converts them.
 */
namespace ZMR.AdFrame;

/// <summary>The shared shields, applied to every slot whose rule opts in.</summary>
public sealed class AdLimitPara
{
    public bool useLimitTime = true;
    public SerializableDateTime limitTime = new(2026, 1, 1, 19, 0, 0);
    public bool useWorkingTime = true;
    public LimitStrategy limitStrategy = new();
    public bool useLocation;
    public AdLocal limitLocationType = AdLocal.少量地区屏蔽加部分屏蔽;
    public bool useGgType;
    public bool useRk4417Switch;
    /// <summary>
    /// When this is null or empty, AdLimit.OnInit works with the legacy Banner and OtherNative
    /// rules instead.
    /// </summary>
    public List<AdSlotLimitRule> slotRules = [];
}

/// <summary>A local date and time stored as six numbers.</summary>
public sealed class SerializableDateTime
{
    public int year = 2026;
    public int month = 1;
    public int day = 1;
    public int hour = 7;
    public int minute;
    public int second;

    public SerializableDateTime()
    {
    }

    public SerializableDateTime(DateTime time)
        : this(time.Year, time.Month, time.Day, time.Hour, time.Minute, time.Second)
    {
    }

    /// <summary>
    /// Gives midnight, unlike the parameterless constructor, which keeps the field default of
    /// 07:00.
    /// </summary>
    public SerializableDateTime(int year, int month, int day)
        : this(year, month, day, 0, 0, 0)
    {
    }

    public SerializableDateTime(int year, int month, int day, int hour, int minute, int second)
    {
        this.year = year;
        this.month = month;
        this.day = day;
        this.hour = hour;
        this.minute = minute;
        this.second = second;
    }

    /// <summary>
    /// Numbers that form no calendar date, such as month 13, throw ArgumentOutOfRangeException
    /// here, not when they are stored; AdLimit.TryToDateTime catches it.
    /// </summary>
    public DateTime ToDateTime() => new(year, month, day, hour, minute, second, DateTimeKind.Local);
}

/// <summary>The daily window of the working-time shield.</summary>
public sealed class LimitStrategy
{
    public time_h_m start = new(7, 0);
    /// <summary>
    /// The end minute is inclusive: with 19:00 the window still covers the whole of that minute.
    /// </summary>
    public time_h_m end = new(19, 0);
}

public sealed class time_h_m
{
    public int hour;
    public int minute;

    public time_h_m()
    {
    }

    public time_h_m(int hour, int minute)
    {
        this.hour = hour;
        this.minute = minute;
    }
}
