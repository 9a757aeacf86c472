/*
 * Collects special dates, each with an ad type. AddDate stores a day twice, as numbers and as
 * text; AdLimit.TodayEnforceAdType compares the numbers only.
 */
using System.Globalization;

namespace ZMR.AdFrame;

/// <summary>The authored special-date asset ("特殊屏蔽SO").</summary>
public sealed class SelectedDatesScriptObject
{
    public const string ResourceName = "特殊屏蔽SO";

    public List<DateInfo> selectedDates = [];

    public void AddDate(DateTime date, int type)
    {
        var info = new DateInfo { date = new SerializableDateTime(date), type = type };
        info.SetDateFromString(date);
        selectedDates.Add(info);
    }

    public List<DateInfo> GetSelectedDates() => selectedDates;
}

public sealed class DateInfo
{
    public SerializableDateTime date = new();
    public string dateTime = string.Empty;

    /// <summary>0: no rule; otherwise the enforced ad type of that day.</summary>
    public int type;

    /// <summary>
    /// The invariant culture keeps the Gregorian calendar and plain digits whatever the device's
    /// language, as in "2026-01-05".
    /// </summary>
    public void SetDateFromString(DateTime value) => dateTime = value.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public string GetDateString() => dateTime;
}
